using Platform.Assets;
using Platform.Engine;

namespace VeskPlugin;

/// <summary>
/// The world's scene source with the scenes of opened bundles in front of it: "bundle:NAME" builds the scene
/// NAME of a bundle from the text read out of it; every other name goes to the source that was there before.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    /// <summary>The prefix of a bundle's scene names.</summary>
    public const string PREFIX = "bundle:";

    private readonly Dictionary<string, (string Text, string Shown)> scenes = new(StringComparer.Ordinal);

    private BundleSceneSource(ISceneSource? inner) => Inner = inner;

    /// <summary>The source that serves every other scene.</summary>
    public ISceneSource? Inner { get; }

    /// <summary>The world's bundle scene source, put in front of its scene source on first use.</summary>
    public static BundleSceneSource Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetService<ISceneSource>() is BundleSceneSource existing) return existing;
        var made = new BundleSceneSource(world.GetService<ISceneSource>());
        world.SetService<ISceneSource>(made);
        return made;
    }

    /// <summary>Makes scene <paramref name="name"/> of a bundle loadable as "bundle:<paramref name="name"/>"; returns that name.</summary>
    public string Add(string name, string yamlText, string shown)
    {
        scenes[name] = (yamlText, shown);
        return PREFIX + name;
    }

    /// <summary>Forgets the named bundle scenes.</summary>
    public void Remove(IEnumerable<string> names)
    {
        foreach (var n in names) scenes.Remove(n);
    }

    /// <inheritdoc/>
    public IReadOnlyList<Node>? Build(World world, string sceneName)
    {
        if (sceneName is null || !sceneName.StartsWith(PREFIX, StringComparison.Ordinal)) return Inner?.Build(world, sceneName!);
        if (!scenes.TryGetValue(sceneName[PREFIX.Length..], out var scene))
        {
            world.Log.Error($"cannot load scene '{sceneName}': no open bundle holds it");
            return null;
        }
        if (world.GetService<Resources>() is not { } resources)
        {
            world.Log.Error($"cannot load scene '{sceneName}': no resources to build it with");
            return null;
        }
        try
        {
            return resources.Yaml.ReadScene(world, scene.Text, scene.Shown);
        }
        catch (AssetFormatException e)
        {
            world.Log.Error($"{e.Message} (scene '{sceneName}' not loaded)");
            return null;
        }
    }
}
