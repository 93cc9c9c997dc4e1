namespace App.Tests;

/// <summary>A test that opens the game's window on a virtual X server and drives it: skipped where the tools are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The Debian packages the window tests need.</summary>
    public const string Packages = "xvfb xauth xdotool";

    public WindowFactAttribute()
    {
        var missing = new[] { "xvfb-run", "Xvfb", "xauth", "xdotool" }.Where(tool => !OnPath(tool)).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(", ", missing)} (apt-get install {Packages})";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
