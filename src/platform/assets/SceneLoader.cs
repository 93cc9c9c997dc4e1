using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// The world's scene source: <c>Build(world, "game")</c> reads assets/scenes/game.yaml; a number is an
/// index into the build scenes the app gives. A scene that cannot be read gives one log line ("file:line:col:
/// what") and null, and the world keeps what it had.
/// </summary>
public sealed class SceneLoader : ISceneSource
{
    private readonly Resources resources;

    /// <summary>Creates the source over the resources' assets folder, with the scenes addressed by build index.</summary>
    public SceneLoader(Resources resources, IReadOnlyList<string>? buildScenes = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        this.resources = resources;
        BuildScenes = buildScenes is null ? [] : [.. buildScenes];
    }

    /// <summary>The scenes addressed by build index.</summary>
    public IReadOnlyList<string> BuildScenes { get; }

    /// <summary>Slices of a background build done in one frame: a few root nodes or their children, whole.</summary>
    public int SlicesPerFrame { get; init; } = 3;

    /// <summary>
    /// The build index of a scene given by name or by index, or -1 when it is not among the build scenes.
    /// </summary>
    public int BuildIndexOf(string? sceneName)
    {
        if (sceneName is null) return -1;
        if (TryIndex(sceneName, out int index)) return index < BuildScenes.Count ? index : -1;
        for (int i = 0; i < BuildScenes.Count; i++)
            if (BuildScenes[i] == sceneName) return i;
        return -1;
    }

    private static bool TryIndex(string name, out int index) =>
        int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);

    private string? Resolve(World world, string? sceneName)
    {
        var name = sceneName ?? "";
        if (!TryIndex(name, out int index)) return name;
        if (index < BuildScenes.Count) return BuildScenes[index];
        world.Log.Error($"cannot load scene {index}: there are {BuildScenes.Count} build scenes ({string.Join(", ", BuildScenes)})");
        return null;
    }

    /// <inheritdoc/>
    public ISceneBuild BeginBuild(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new SlicedSceneBuild(resources, world, Resolve(world, sceneName), SlicesPerFrame);
    }

    /// <inheritdoc/>
    public IReadOnlyList<Node>? Build(World world, string sceneName)
    {
        if (Resolve(world, sceneName) is not { } name) return null;
        try
        {
            return resources.Yaml.LoadScene(world, name);
        }
        catch (AssetFormatException e)
        {
            world.Log.Error($"{e.Message} (scene '{name}' not loaded)");
        }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot load scene '{name}': {e.Message}");
        }
        return null;
    }
}
