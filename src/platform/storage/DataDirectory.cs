namespace Platform.Storage;

/// <summary>
/// Where the game keeps what it saves (preferences and anything else written at run time) and what it only
/// caches, in each desktop's usual folders: XDG on Linux, %APPDATA% and %LOCALAPPDATA% on Windows,
/// ~/Library/Application Support and ~/Library/Caches on macOS.
/// </summary>
public static class DataDirectory
{
    /// <summary>Which of the two folders.</summary>
    public enum Kind
    {
        /// <summary>What must be kept.</summary>
        Data,

        /// <summary>What may be thrown away and fetched again.</summary>
        Cache,
    }

    /// <summary>The desktops whose folder rules differ.</summary>
    public enum Desktop
    {
        /// <summary>Linux and other XDG desktops.</summary>
        Xdg,

        /// <summary>Windows.</summary>
        Windows,

        /// <summary>macOS.</summary>
        MacOs,
    }

    /// <summary>The desktop this process runs on.</summary>
    public static Desktop Current =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOs : Desktop.Xdg;

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given, else the desktop's data
    /// folder with <paramref name="folderName"/> in it. Created when missing; an <see cref="IOException"/>
    /// naming the folder when that cannot be done.
    /// </summary>
    public static string Resolve(string folderName, string? overrideDir)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(['/', '\\']) >= 0 || folderName is "." or "..")
            throw new ArgumentException($"not a folder name: '{folderName}'", nameof(folderName));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string dir = !string.IsNullOrWhiteSpace(overrideDir) ? Path.GetFullPath(overrideDir)
            : For(Kind.Data, Current, folderName, Environment.GetEnvironmentVariable, home)
              ?? throw new IOException($"no home folder to keep the game's data in: give one with --data-dir");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"cannot create the data folder {dir}: {e.Message}", e);
        }
        return dir;
    }

    /// <summary>
    /// The desktop's cache folder with <paramref name="folderName"/> in it, not made until something is cached
    /// there; null when the environment gives none.
    /// </summary>
    public static string? CacheFolder(string folderName) =>
        For(Kind.Cache, Current, folderName, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// The folder a desktop keeps an app's <paramref name="kind"/> of files in, <paramref name="folderName"/>
    /// inside it, from its environment and the user's home folder; null when neither gives one.
    /// </summary>
    public static string? For(Kind kind, Desktop desktop, string folderName, Func<string, string?> environment, string? home)
    {
        // The base-directory rules say a relative value is invalid and must be ignored; so for the others.
        string? Rooted(string name) => environment(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : null;
        string? Home(params string[] parts) => string.IsNullOrEmpty(home) ? null : Path.Combine([home, .. parts]);
        string? root = (desktop, kind) switch
        {
            (Desktop.Windows, Kind.Data) => Rooted("APPDATA") ?? Home("AppData", "Roaming"),
            (Desktop.Windows, Kind.Cache) => Rooted("LOCALAPPDATA") ?? Home("AppData", "Local"),
            (Desktop.MacOs, Kind.Data) => Home("Library", "Application Support"),
            (Desktop.MacOs, Kind.Cache) => Home("Library", "Caches"),
            (_, Kind.Data) => Rooted("XDG_DATA_HOME") ?? Home(".local", "share"),
            _ => Rooted("XDG_CACHE_HOME") ?? Home(".cache"),
        };
        return root is null ? null : Path.Combine(root, folderName);
    }
}
