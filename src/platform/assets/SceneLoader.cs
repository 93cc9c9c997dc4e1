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

    /// <inheritdoc/>
    public IReadOnlyList<Node>? Build(World world, string sceneName)
    {
        var name = sceneName ?? "";
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            if (index >= BuildScenes.Count)
            {
                world.Log.Error($"cannot load scene {index}: there are {BuildScenes.Count} build scenes ({string.Join(", ", BuildScenes)})");
                return null;
            }
            name = BuildScenes[index];
        }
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
