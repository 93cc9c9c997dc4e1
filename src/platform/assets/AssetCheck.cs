using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// Loads every scene, template and animation file under an assets folder into a scratch world and collects each warning
/// and error written on the way: format errors, missing templates, and missing or broken pictures and
/// sounds that scenes name, with the component types of the given catalog.
/// </summary>
public static class AssetCheck
{
    /// <summary>Loads everything; the files read and the problems found (empty when all is well).</summary>
    public static (IReadOnlyList<string> Files, IReadOnlyList<string> Problems) LoadEverything(string assetRoot, ComponentCatalog? components = null)
    {
        var world = new World();
        world.Log.Print = false;
        var problems = new List<string>();
        world.Log.Written += line =>
        {
            if (line.Level >= LogLevel.Warning) problems.Add(line.Message);
        };
        var resources = new Resources(world, assetRoot, components);
        var scenes = new SceneLoader(resources);
        var files = new List<string>();
        foreach (var (path, full) in FilesUnder(Path.Combine(resources.Root, "scenes")))
        {
            files.Add(resources.DisplayName(full));
            scenes.Build(world, path);
        }
        foreach (var (path, full) in FilesUnder(Path.Combine(resources.Root, "templates")))
        {
            files.Add(resources.DisplayName(full));
            resources.LoadTemplate(path);
        }
        foreach (var (path, full) in FilesUnder(Path.Combine(resources.Root, "anim")))
        {
            files.Add(resources.DisplayName(full));
            resources.Animations.LoadAny(path);
        }
        return (files, problems);
    }

    // Resource paths ("props/suitcase") of the .yaml files below a folder, in a stable order.
    private static IEnumerable<(string Path, string Full)> FilesUnder(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        var found = Directory.GetFiles(folder, "*.yaml", SearchOption.AllDirectories);
        Array.Sort(found, StringComparer.Ordinal);
        foreach (var full in found)
        {
            var relative = Path.GetRelativePath(folder, full).Replace('\\', '/');
            yield return (relative[..^".yaml".Length], full);
        }
    }
}
