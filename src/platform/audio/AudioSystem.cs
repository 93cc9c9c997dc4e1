using Platform.Engine;

namespace Platform.Audio;

/// <summary>The world's sound: the output backend (none by default) and a record of what was started.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private int nextVoice = 1;

    internal AudioSystem(World world) => this.world = world;

    /// <summary>The output; null plays nothing (headless runs and tests).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Raised whenever a clip is started, with the source's node.</summary>
    public event Action<AudioClip, Node>? Started;

    /// <summary>Clips started since the world began, in order (for tests and diagnostics; capped).</summary>
    public List<string> History { get; } = [];

    internal int NewVoice() => nextVoice++;

    // Looping voices as asked for, so that a switch turned now reaches what already plays (music loops; an
    // effect is over in a moment).
    private readonly Dictionary<int, (float Volume, bool Music)> loops = [];
    private bool musicMuted, effectsMuted;

    /// <summary>Music (sources marked as music) plays silently while true; it still runs, so it goes on where it is.</summary>
    public bool MusicMuted
    {
        get => musicMuted;
        set { musicMuted = value; Reapply(); }
    }

    /// <summary>Every other sound plays silently while true.</summary>
    public bool EffectsMuted
    {
        get => effectsMuted;
        set { effectsMuted = value; Reapply(); }
    }

    private float Heard(float volume, bool music) => (music ? musicMuted : effectsMuted) ? 0f : volume;

    private void Reapply()
    {
        foreach (var (voice, (volume, music)) in loops) Output?.SetVolume(voice, Heard(volume, music));
    }

    internal void OnPlay(int voice, AudioClip clip, float volume, bool loop, Node node, bool music = false)
    {
        if (History.Count < 10_000) History.Add(clip.Name);
        Started?.Invoke(clip, node);
        if (loop) loops[voice] = (volume, music);
        else loops.Remove(voice);
        Output?.Play(voice, clip, Heard(volume, music), loop);
    }

    internal void OnStop(int voice)
    {
        loops.Remove(voice);
        Output?.Stop(voice);
    }

    internal void OnVolume(int voice, float volume, bool music = false)
    {
        if (loops.ContainsKey(voice)) loops[voice] = (volume, music);
        Output?.SetVolume(voice, Heard(volume, music));
    }

    internal double Now => world.Time.Now;
}
