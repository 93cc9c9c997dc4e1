namespace Platform.Engine;

/// <summary>
/// A scene loading in the background (<see cref="World.LoadSceneAsync"/>): the file is read and parsed on a
/// worker, the tree is built a slice a frame, and the scene replaces the old one at the end of the frame its
/// last slice is done. A newer load of any kind cancels it.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, ISceneBuild? build)
    {
        SceneName = sceneName;
        Build = build;
    }

    internal ISceneBuild? Build { get; }

    /// <summary>The scene asked for, as given (a name or a build index).</summary>
    public string SceneName { get; }

    /// <summary>0 to 1; 1 once the scene is in the tree.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the load has ended: the scene is in, or it failed, or a newer load cancelled it.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True once the scene is in the tree.</summary>
    public bool Succeeded { get; internal set; }

    /// <summary>True when a newer load took its place before it was done.</summary>
    public bool Cancelled { get; internal set; }
}
