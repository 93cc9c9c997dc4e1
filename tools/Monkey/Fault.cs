namespace Monkey;

/// <summary>
/// One finding: its kind, what it is about (a node's path, or a log line), how it showed, and when: the
/// episode of the run and the frame within it (0: while the scene loaded).
/// </summary>
public sealed record Fault(FaultKind Kind, string Subject, string Detail, int Episode = 0, int Frame = 0)
{
    /// <summary>True when the frame threw out of the world: the app's run of the same events exits 1.</summary>
    public bool Fatal { get; init; }

    /// <summary>The line the app prints for it on stderr, for a fault the game logged; null for the others.</summary>
    public string? Line { get; init; }

    /// <summary>What tells one finding from another: the same kind on the same thing is the same finding.</summary>
    public (FaultKind, string) Key => (Kind, Subject);

    /// <summary>The kind as a word for file names and summaries.</summary>
    public static string Slug(FaultKind kind) => kind switch
    {
        FaultKind.Exception => "exception",
        FaultKind.ErrorLog => "error-log",
        FaultKind.NotFinite => "not-finite",
        FaultKind.OutsideRoom => "outside-room",
        FaultKind.StillHeld => "still-held",
        FaultKind.DragDepth => "drag-depth",
        FaultKind.RestingOnNothing => "resting-on-nothing",
        FaultKind.Drift => "drifts-from-finger",
        FaultKind.HeapGrowth => "heap-growth",
        FaultKind.Unload => "unload",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>One line for the summary.</summary>
    public override string ToString() => Detail.Length == 0 ? Subject : $"{Subject}: {Detail}";
}
