namespace App.Tests;

/// <summary>
/// A copy of the game's assets folder whose settings file sets the given addresses, pointed at by SKYPORT_ASSETS
/// while it lives (the app-runs collection runs one test at a time), so a run plays as a copy with its store
/// and privacy pages set would.
/// </summary>
public sealed class AssetsWithSettings : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string? before = Environment.GetEnvironmentVariable("SKYPORT_ASSETS");

    public AssetsWithSettings(string settings)
    {
        var from = Platform.Assets.Resources.LocateAssetRoot()!;
        var to = temp.Combine("assets");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(to, "settings.yaml"), settings);
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", to);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", before);
        temp.Dispose();
    }
}
