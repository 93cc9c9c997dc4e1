namespace Platform.Storage;

/// <summary>Where the game keeps what it saves: preferences and anything else written at run time.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given, else
    /// $XDG_DATA_HOME/<paramref name="folderName"/>, else ~/.local/share/<paramref name="folderName"/>. Created
    /// when missing; an <see cref="IOException"/> naming the folder when that cannot be done.
    /// </summary>
    public static string Resolve(string folderName, string? overrideDir)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(['/', '\\']) >= 0 || folderName is "." or "..")
            throw new ArgumentException($"not a folder name: '{folderName}'", nameof(folderName));
        string? xdgDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        // The base-directory rules say a relative value is invalid and must be ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) dir = Path.Combine(xdgDataHome, folderName);
        else if (!string.IsNullOrEmpty(home)) dir = Path.Combine(home, ".local", "share", folderName);
        else throw new IOException("no home folder to keep the game's data in: give one with --data-dir");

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
}
