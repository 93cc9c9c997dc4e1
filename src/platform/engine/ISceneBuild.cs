namespace Platform.Engine;

/// <summary>
/// A scene being built a slice at a time on the frame loop (what can go to a worker has gone there). The world
/// calls <see cref="Step"/> once a frame until it reports done, then attaches <see cref="Result"/>.
/// </summary>
public interface ISceneBuild
{
    /// <summary>How far the build has come, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>The scene's detached roots once the build succeeded; null while under way or after a failure.</summary>
    IReadOnlyList<Node>? Result { get; }

    /// <summary>Does one slice of the work; true when the build has finished, well or not (a failure has logged why).</summary>
    bool Step();
}
