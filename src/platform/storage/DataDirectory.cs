namespace Platform.Storage;

/// <summary>Where the game keeps what it saves: preferences and anything else written at run time.</summary>
public static class DataDirectory
{
    /// <summary>The folder's name under the user's data folder.</summary>
    public const string FolderName = "skyport-pals";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given, else
    /// $XDG_DATA_HOME/skyport-pals, else ~/.local/share/skyport-pals. Created when missing; an
    /// <see cref="IOException"/> naming the folder when that cannot be done.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string? xdgDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        // The base-directory rules say a relative value is invalid and must be ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) dir = Path.Combine(xdgDataHome, FolderName);
        else if (!string.IsNullOrEmpty(home)) dir = Path.Combine(home, ".local", "share", FolderName);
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
