namespace Monkey;

/// <summary>
/// A replay file: the events of an episode up to a fault's frame (or, kept, the whole episode), and the
/// world's fingerprint there (null when the app's run has no world to show: a load that failed, a frame
/// that threw), to check the app's run against.
/// </summary>
public sealed class Replay(string path, Fault? fault, int frames, List<string>? fingerprint)
{
    /// <summary>The file.</summary>
    public string Path { get; } = path;

    /// <summary>The fault it shows; null for an episode's whole script kept as it was.</summary>
    public Fault? Fault { get; } = fault;

    /// <summary>Frames the app must run: through the fault's frame.</summary>
    public int Frames { get; } = frames;

    /// <summary>The world as the monkey left it at the fault's frame.</summary>
    public List<string>? Fingerprint { get; } = fingerprint;

    /// <summary>After the check: null when the app's run came out the same, else how it differed.</summary>
    public string? Difference { get; set; }

    /// <summary>True once the app's run has been checked.</summary>
    public bool Checked { get; set; }
}
