using System.Collections;

namespace Platform.Engine;

/// <summary>A running frame task; stop it with <see cref="Stop"/> or its owner's <c>StopTask</c>.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal Func<bool>? until;
    internal TaskHandle? waitingOn;
    // The frame of the task's last step: a task never takes two steps in one frame.
    internal int steppedFrame = -1;

    internal TaskHandle(Component owner) => Owner = owner;

    /// <summary>The component the task runs on.</summary>
    public Component Owner { get; }

    /// <summary>True while the task has not finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the task; it does not resume again.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}
