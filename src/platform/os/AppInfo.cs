using System.Reflection;

namespace Platform.Os;

/// <summary>
/// What the app is: its product name, version and package identifier, and its folders. The app passes these
/// in; the platform knows no names of its own.
/// </summary>
public sealed record AppInfo(string ProductName, string Version, string Identifier)
{
    /// <summary>The folder the app keeps its saved data in, or null when it keeps none.</summary>
    public string? DataPath { get; init; }

    /// <summary>The folder the app keeps what it may fetch again in (downloads), or null: then the data folder.</summary>
    public string? CachePath { get; init; }

    /// <summary>The folder of files packed with the app and read as they are ("streaming assets"), or null.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The entry assembly's name and version: for a world the app told nothing.</summary>
    public static AppInfo FromEntryAssembly()
    {
        var name = Assembly.GetEntryAssembly()?.GetName();
        return new AppInfo(name?.Name ?? "", name?.Version?.ToString() ?? "", name?.Name ?? "");
    }
}
