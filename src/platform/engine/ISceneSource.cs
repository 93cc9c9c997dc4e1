namespace Platform.Engine;

/// <summary>Builds the detached root nodes of a scene by name; the world attaches them.</summary>
public interface ISceneSource
{
    /// <summary>The scene's roots, or null (with a log line) when it cannot be built.</summary>
    IReadOnlyList<Node>? Build(World world, string sceneName);
}
