using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// Plays clips from a node. Whether it is playing follows the clip's length and the world clock, so game
/// rules behave the same with no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;

    /// <summary>Whether <see cref="Play"/> loops.</summary>
    public bool loop;

    /// <summary>Volume 0..1.</summary>
    public float volume = 1f;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    /// <summary>Starts the clip when the component is enabled.</summary>
    public bool playOnAwake;

    /// <summary>Music, which the music switch silences; anything else is an effect.</summary>
    public bool music;

    private int voice;
    private double startedAt = double.NegativeInfinity;
    private bool playing;
    private AudioClip? playingClip;

    /// <summary>True while the clip plays: until its length has passed on the world clock, or for ever when looping.</summary>
    public bool IsPlaying => playing && playingClip is not null && (loop || World.Audio.Now - startedAt < playingClip.Length);

    /// <summary>Seconds into the playing clip.</summary>
    public float PlaybackTime => playing ? (float)(World.Audio.Now - startedAt) : 0f;

    /// <summary>Plays <see cref="clip"/> from the start (a playing one restarts).</summary>
    public void Play()
    {
        if (clip is null) return;
        if (voice == 0) voice = World.Audio.NewVoice();
        playing = true;
        playingClip = clip;
        startedAt = World.Audio.Now;
        World.Audio.OnPlay(voice, clip, mute ? 0 : volume, loop, Node, music);
    }

    /// <summary>Plays a clip once over whatever plays; it does not change <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        World.Audio.OnPlay(World.Audio.NewVoice(), oneShot, mute ? 0 : volume * volumeScale, false, Node, music);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (!playing) return;
        playing = false;
        World.Audio.OnStop(voice);
    }

    /// <summary>Applies a changed volume or mute to the playing voice.</summary>
    public void ApplyVolume()
    {
        if (playing) World.Audio.OnVolume(voice, mute ? 0 : volume, music);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();
}
