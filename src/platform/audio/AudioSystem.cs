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

    internal void OnPlay(int voice, AudioClip clip, float volume, bool loop, Node node)
    {
        if (History.Count < 10_000) History.Add(clip.Name);
        Started?.Invoke(clip, node);
        Output?.Play(voice, clip, volume, loop);
    }

    internal void OnStop(int voice) => Output?.Stop(voice);

    internal void OnVolume(int voice, float volume) => Output?.SetVolume(voice, volume);

    internal double Now => world.Time.Now;
}
