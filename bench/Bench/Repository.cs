namespace Bench;

/// <summary>Finds the checkout this benchmark was built from.</summary>
public static class Repository
{
    /// <summary>The folder holding SkyportPals.slnx, searched upward from the program and then the current folder.</summary>
    public static string? Root()
    {
        foreach (var start in (string[])[AppContext.BaseDirectory, Environment.CurrentDirectory])
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "SkyportPals.slnx"))) return dir.FullName;
        return null;
    }
}
