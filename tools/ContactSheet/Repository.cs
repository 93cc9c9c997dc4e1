/*
 * Walks up from the current directory, then from the program's own folder, to the first folder
 * that holds assets/sprites; null if neither has one.
 */
namespace ContactSheet;

internal static class Repository
{
    public static string? FindRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "assets", "sprites")))
                    return dir.FullName;
            }
        }
        return null;
    }
}
