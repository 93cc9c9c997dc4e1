namespace Platform.Audio;

/// <summary>Where sound goes: the desktop's device, or nothing. Play state itself is kept by the sources.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip for a voice (a source's own voice, or a fresh one for one-shots).</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice.</summary>
    void Stop(int voice);

    /// <summary>Changes a playing voice's volume.</summary>
    void SetVolume(int voice, float volume);
}
