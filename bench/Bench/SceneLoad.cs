using System.Diagnostics;
using System.Reflection;
using Platform.Engine;

namespace Bench;

/// <summary>
/// Loading a scene through the asset loader, headless: reading the YAML, building the tree, loading the
/// SVG and WAV files it names. Turning pictures into pixels is the window's work and is not in it. The
/// demo scene and the game's own scene, each in its turn (the second one's first load finds the loader
/// already compiled).
/// </summary>
public static class SceneLoad
{
    public static IEnumerable<Row> Run()
    {
        foreach (var row in Load("demo")) yield return row;
        foreach (var row in Load("game")) yield return row;
    }

    private static IEnumerable<Row> Load(string scene)
    {
        string name = $"load the {scene} scene";
        // Found by name so the benchmark builds whether or not the loader is in this checkout yet.
        var platform = typeof(World).Assembly;
        var resourcesType = platform.GetType("Platform.Assets.Resources");
        var loaderType = platform.GetType("Platform.Assets.SceneLoader");
        if (resourcesType is null || loaderType is null)
        {
            yield return Row.Skipped(name, "Platform.Assets has no Resources / SceneLoader yet");
            yield break;
        }
        var root = (string?)resourcesType.GetMethod("LocateAssetRoot", BindingFlags.Public | BindingFlags.Static)?.Invoke(null, [null]);
        if (root is null || !File.Exists(Path.Combine(root, "scenes", scene + ".yaml")))
        {
            yield return Row.Skipped(name, $"no assets/scenes/{scene}.yaml found");
            yield break;
        }

        string? appDir = AppBuild.OutputDir(out string whyNot);
        if (appDir is null)
        {
            yield return Row.Skipped(name, whyNot);
            yield break;
        }
        AppBuild.LoadAssemblies(appDir); // the scene's own component types live in the app and the game
        // The app's list of them, as the app hands it to its resources.
        var identity = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "SkyportPals")?.GetType("App.GameIdentity");
        var components = identity?.GetMethod("Components", BindingFlags.Public | BindingFlags.Static);
        var buildScenes = identity?.GetProperty("BuildScenes", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        if (components is null)
        {
            yield return Row.Skipped(name, "the app has no GameIdentity.Components()");
            yield break;
        }

        var times = new double[11];
        string? failure = null;
        int nodes = 0;
        for (int i = 0; i < times.Length && failure is null; i++)
        {
            var world = new World(seed: 1);
            world.Log.Print = false;
            var errors = new List<string>();
            world.Log.Written += l => { if (l.Level == LogLevel.Error) errors.Add(l.Message); };
            var resources = Activator.CreateInstance(resourcesType, world, root, components.Invoke(null, null))!;
            typeof(World).GetMethod(nameof(World.SetService))!.MakeGenericMethod(resourcesType).Invoke(world, [resources]);
            world.SetService((ISceneSource)Activator.CreateInstance(loaderType, resources, buildScenes)!);

            var watch = Stopwatch.StartNew();
            bool loaded = world.LoadSceneNow(scene);
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (!loaded) failure = errors.Count > 0 ? errors[0] : "LoadSceneNow returned false";
            nodes = Count(world.Roots);
        }
        if (failure is not null)
        {
            yield return Row.Skipped(name, "the scene did not load: " + failure);
            yield break;
        }
        yield return new Row($"{name}, first time", $"{times[0]:0.0} ms", "", null, "includes the JIT compiling the loader");
        double median = Measure.Median(times[1..]);
        yield return new Row($"{name}, fresh world", $"{median:0.0} ms", "", null, $"median of 10, each with empty caches; {nodes} nodes");
    }

    private static int Count(IReadOnlyList<Node> nodes)
    {
        int n = nodes.Count;
        foreach (var node in nodes) n += Count(node.Children);
        return n;
    }
}
