namespace Monkey;

/// <summary>What one scene's run did and found.</summary>
public sealed class SceneReport(string scene)
{
    /// <summary>The scene's name.</summary>
    public string Scene { get; } = scene;

    /// <summary>Frames stepped, over every episode.</summary>
    public long Frames { get; set; }

    /// <summary>Worlds played, one per episode.</summary>
    public int Episodes { get; set; }

    /// <summary>Events the player sent.</summary>
    public long Events { get; set; }

    /// <summary>Times the settled world was checked.</summary>
    public int Checks { get; set; }

    /// <summary>Warning lines of the game (told, not counted as faults).</summary>
    public int Warnings { get; set; }

    /// <summary>The first warning line, to say what the warnings were.</summary>
    public string? FirstWarning { get; set; }

    /// <summary>Each fault when it first showed (again, for a check after one where it was gone), in order.</summary>
    public List<Fault> Found { get; } = [];

    /// <summary>How often a logged fault came again after it was found.</summary>
    public Dictionary<(FaultKind, string), int> Repeats { get; } = [];

    /// <summary>The replay written for the first fault of each kind.</summary>
    public List<Replay> Replays { get; } = [];

    /// <summary>What kept the monkey itself from doing its work (a replay it could not write).</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The managed heap after a full collection, and the resident set, when the scene was first loaded (bytes).</summary>
    public (long Heap, long Rss) MemoryStart { get; set; }

    /// <summary>The same after the last frame.</summary>
    public (long Heap, long Rss) MemoryEnd { get; set; }

    /// <summary>True when nothing was found and every replay check agreed.</summary>
    public bool Clean => Found.Count == 0 && Replays.All(r => r.Checked && r.Difference is null);

    /// <summary>True when a replay's run in the app did not come out as the monkey's did.</summary>
    public bool ReplayDiffers => Replays.Any(r => r.Checked && r.Difference is not null);
}
