namespace Platform.Engine;

/// <summary>Builds the detached root nodes of a scene by name; the world attaches them.</summary>
public interface ISceneSource
{
    /// <summary>The scene's roots, or null (with a log line) when it cannot be built.</summary>
    IReadOnlyList<Node>? Build(World world, string sceneName);

    /// <summary>Starts building the scene in slices; a source that cannot slice builds it whole in the first step.</summary>
    ISceneBuild BeginBuild(World world, string sceneName) => new WholeSceneBuild(() => Build(world, sceneName));
}

/// <summary>A build done in one step.</summary>
internal sealed class WholeSceneBuild(Func<IReadOnlyList<Node>?> build) : ISceneBuild
{
    public float Progress { get; private set; }

    public IReadOnlyList<Node>? Result { get; private set; }

    public bool Step()
    {
        Result = build();
        Progress = 1;
        return true;
    }
}
