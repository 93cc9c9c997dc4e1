namespace Platform.Os;

/// <summary>How the app lets the game reach outside itself.</summary>
public sealed record SystemSettings
{
    /// <summary>The program that opens links outside the game; none: no link ever leaves it.</summary>
    public string? UrlOpener { get; init; }

    /// <summary>How the network is checked.</summary>
    public ReachabilitySettings Network { get; init; } = new();

    /// <summary>Nothing opens, and the network counts as offline: what a world gets when the app set nothing.</summary>
    public static SystemSettings Closed { get; } = new() { Network = new ReachabilitySettings { Forced = false } };

    /// <summary>The desktop's own link opener: xdg-open on Linux and the BSDs, open on macOS; none elsewhere.</summary>
    public static string? DesktopUrlOpener()
    {
        if (OperatingSystem.IsMacOS()) return "open";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return "xdg-open";
        return null;
    }
}
