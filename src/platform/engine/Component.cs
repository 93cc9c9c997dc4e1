using System.Collections;

namespace Platform.Engine;

/// <summary>
/// Behaviour on a node. Its steps, all called by the world on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when its node is first active in an attached tree (a whole scene or
/// template is built before any of its components is created; creation runs parent before children,
/// components in their order, each followed by its <see cref="OnEnable"/>).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> each time it becomes active / inactive in the tree.</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame it takes part in.</item>
/// <item><see cref="OnUpdate"/> every frame; frame tasks resume after all updates, then animators step;
/// <see cref="OnLateUpdate"/> after both.</item>
/// <item><see cref="OnPause"/> when the app is paused or resumed.</item>
/// <item><see cref="OnDestroy"/> when it or its node is destroyed (end of frame).</item>
/// </list>
/// An exception from any step is logged with the node's path; the frame goes on.
/// </summary>
public abstract class Component
{
    internal Node? node;
    internal bool created;
    internal bool enabledInWorld;
    internal bool started;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal bool pendingStart;
    private bool enabled = true;

    /// <summary>Creates a component; it belongs to no node until added.</summary>
    protected Component() => InstanceId = InstanceIds.Next();

    /// <summary>The node this component is on.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node");

    /// <summary>The world of the node.</summary>
    public World World => Node.World;

    /// <summary>Unique id for the run.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>True after the component was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; off, it gets no steps but enable / disable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node is not null && node.ActiveInHierarchy) node.World.RefreshComponent(this);
        }
    }

    /// <summary>True when the component is enabled and its node active in the tree.</summary>
    public bool IsActiveAndEnabled => enabledInWorld;

    /// <summary>The world's clock.</summary>
    protected WorldTime Time => World.Time;

    /// <summary>The world's log.</summary>
    protected Log Log => World.Log;

    /// <summary>Runs once when the component first comes alive in the tree.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs each time the component stops being active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once before the first update.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame while active.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs every frame after all updates and frame tasks.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Runs when the app is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused) { }

    /// <summary>Runs when the component or its node is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The first component of type T on the same node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>
    /// Starts a frame task. It runs at once up to its first yield, then resumes after the frame's updates.
    /// Yield null for one frame, a <see cref="Wait"/> value, a nested routine or another task's handle.
    /// A task stops when this component is disabled or destroyed.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => World.Tasks.Start(this, routine);

    /// <summary>Stops a task started by this component; null or finished handles are ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "one of every component's task calls, beside StartTask")]
    public void StopTask(TaskHandle? handle) => handle?.Stop();

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks() => World.Tasks.StopAll(this);

    /// <summary>Marks this component to be removed at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} on {node?.Path ?? "(none)"}";
}
