using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class AllAssetsTests
{
    [Fact]
    public void Every_scene_and_template_under_assets_loads_without_a_problem()
    {
        var repo = RepoRoot();
        bool sawBuildOutput = LoadAppAssemblies(repo);

        var (files, problems) = AssetCheck.LoadEverything(Path.Combine(repo, "assets"));

        var hint = sawBuildOutput ? "" :
            "\n(scene component types from src/app and src/game are read from their build output, which is missing: run `dotnet build` first)";
        Assert.True(problems.Count == 0,
            $"{problems.Count} problem(s) in {files.Count} file(s):\n{string.Join("\n", problems)}{hint}");
    }

    [Fact]
    public void The_check_reports_every_broken_file_and_every_missing_picture_or_sound()
    {
        using var assets = new TempAssets()
            .Write("scenes/a.yaml", "nodes:\n  - name: A\n    components: [ Nope ]\n")
            .Write("scenes/b.yaml", "nodes:\n  - name: B\n    components: [ SpriteRenderer: { sprite: gone }, AudioSource: { clip: Audio/gone } ]\n")
            .Write("scenes/c.yaml", "nodes:\n  - name: C\n    template: t/good\n")
            .Write("templates/t/good.yaml", "node:\n  name: Good\n")
            .Write("templates/t/bad.yaml", "node:\n  name: Bad\n  layer: Nowhere\n");

        var (files, problems) = AssetCheck.LoadEverything(assets.Root);

        Assert.Equal(["assets/scenes/a.yaml", "assets/scenes/b.yaml", "assets/scenes/c.yaml",
            "assets/templates/t/bad.yaml", "assets/templates/t/good.yaml"], files);
        Assert.Equal(4, problems.Count);
        Assert.StartsWith("assets/scenes/a.yaml:3:19: unknown component type 'Nope'", problems[0]);
        Assert.Contains("assets/sprites/gone.svg not found", problems[1]);
        Assert.Contains("assets/audio/gone.wav not found", problems[2]);
        Assert.Equal("assets/templates/t/bad.yaml:3:10: unknown layer 'Nowhere'", problems[3]);
    }

    private static string RepoRoot([CallerFilePath] string here = "")
    {
        for (var dir = Path.GetDirectoryName(here); dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "SkyportPals.slnx"))) return dir;
        throw new InvalidOperationException($"no SkyportPals.slnx above {here}");
    }

    // This project does not reference the game or the app, whose component types the scenes name:
    // take them from the app's build output of the same configuration, when there is one.
    private static bool LoadAppAssemblies(string repo)
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var output = Path.Combine(repo, "src", "app", "bin", tfmDir.Parent!.Name, tfmDir.Name);
        bool any = false;
        foreach (var name in new[] { "Game", "SkyportPals" })
        {
            var path = Path.Combine(output, name + ".dll");
            if (!File.Exists(path)) continue;
            any = true;
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name)) continue;
            Assembly.LoadFrom(path);
        }
        return any;
    }
}
