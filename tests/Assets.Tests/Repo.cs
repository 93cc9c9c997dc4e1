/*
 * Walks up from the test assembly's own folder to the nearest one that holds a folder named
 * assets, and builds the sprite and audio paths on it. Lazy runs the search once, on first use,
 * and keeps its result or its exception.
 */
namespace Assets.Tests;

/// <summary>Finds the checkout's assets folder from wherever the test assembly runs.</summary>
internal static class Repo
{
    private static readonly Lazy<string> AssetsFolder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no folder named assets above {AppContext.BaseDirectory}");
    });

    public static string Assets => AssetsFolder.Value;
    public static string Sprites => Path.Combine(Assets, "sprites");
    public static string Audio => Path.Combine(Assets, "audio");
}
