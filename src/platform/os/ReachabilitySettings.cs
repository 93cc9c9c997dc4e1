namespace Platform.Os;

/// <summary>How <see cref="Reachability"/> checks the network.</summary>
public sealed record ReachabilitySettings
{
    /// <summary>When set, the answer without any check (tests, or a player who wants the game offline).</summary>
    public bool? Forced { get; init; }

    /// <summary>The host a check connects to; none means every check says offline.</summary>
    public string? ProbeHost { get; init; }

    /// <summary>The TCP port of <see cref="ProbeHost"/>.</summary>
    public int ProbePort { get; init; } = 443;

    /// <summary>How long a check waits for the connection before it says offline.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(2);
}
