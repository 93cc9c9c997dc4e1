using Platform.Engine;

namespace Platform.Audio;

/// <summary>The world's sound: the output backend (none by default) and a record of what was started.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private int nextVoice = 1;

    internal AudioSystem(World world) => this.world = world;

    // Loops sounding now, so an output attached later (the window opens while the scene loads) picks
    // them up: a scene's music started as it loads is not lost.
    private readonly Dictionary<int, (AudioClip Clip, float Volume)> loops = [];
    private IAudioOutput? output;

    /// <summary>The output; null plays nothing (headless runs and tests). A new one starts the loops sounding.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            if (output == value) return;
            output = value;
            if (value is null) return;
            foreach (var (voice, (clip, volume)) in loops) value.Play(voice, clip, volume, loop: true);
        }
    }

    /// <summary>Raised whenever a clip is started, with the source's node.</summary>
    public event Action<AudioClip, Node>? Started;

    /// <summary>Clips started since the world began, in order (for tests and diagnostics; capped).</summary>
    public List<string> History { get; } = [];

    internal int NewVoice() => nextVoice++;

    internal void OnPlay(int voice, AudioClip clip, float volume, bool loop, Node node)
    {
        if (History.Count < 10_000) History.Add(clip.Name);
        Started?.Invoke(clip, node);
        if (loop) loops[voice] = (clip, volume);
        else loops.Remove(voice);
        Output?.Play(voice, clip, volume, loop);
    }

    internal void OnStop(int voice)
    {
        loops.Remove(voice);
        Output?.Stop(voice);
    }

    internal void OnVolume(int voice, float volume)
    {
        if (loops.TryGetValue(voice, out var l)) loops[voice] = (l.Clip, volume);
        Output?.SetVolume(voice, volume);
    }

    internal double Now => world.Time.Now;
}
