using System.Reflection;
using System.Runtime.InteropServices;
using Platform.Anim;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Platform.Engine;

/// <summary>
/// One running instance of the engine: its tree, clock, random numbers, input, physics, drawing, sound
/// and services. Tests make as many as they like; the app makes one.
/// <para>One frame (<see cref="Step"/>), in this order: the clock advances; work handed over from other
/// threads (<see cref="FrameQueue"/>) runs; pointer and key events are dispatched; <c>OnStart</c> for
/// components new since the last frame; <c>OnUpdate</c>; frame tasks resume; animators step;
/// <c>OnLateUpdate</c>; the draw list is built; what was marked is destroyed; a requested scene
/// load happens, or a slice of a background load. Components added or enabled during a pass join the next frame's passes; components
/// removed during a pass are skipped at once, so the tree may change while it is walked.</para>
/// </summary>
public sealed class World
{
    internal readonly List<Node> roots = [];
    private readonly List<Component?> updaters = [];
    private readonly List<Component?> lateUpdaters = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<Node> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly Dictionary<Type, object> services = [];
    private readonly HashSet<Node> keptRoots = [];
    // Which steps a component type overrides, found once per type by reflection.
    private readonly Dictionary<Type, Steps> overrides = [];
    private bool updatersDirty;
    private int listsGrown; // moves on with every add to the update lists (see RunFrom)
    // The pass under way, the index of its step under way, and that step's component if it took itself out
    // of the list meanwhile, so that a fault names the right one.
    private List<Component?>? passList;
    private int passIndex = -1;
    private Component? removedInPass;
    private string? pendingScene;
    private SceneLoadOperation? loading;

    /// <summary>Creates an empty world.</summary>
    public World(int seed = 0, int screenWidth = 1280, int screenHeight = 720)
    {
        Random = new WorldRandom(seed);
        Tasks = new TaskScheduler(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderSystem();
        Audio = new AudioSystem(this);
        Animation = new AnimationSystem(this);
        Input = new InputSystem(this);
        Screen = new ScreenInfo(screenWidth, screenHeight);
        FrameQueue = new FrameQueue(this);
        if (depth == 0) current = this;
    }

    /// <summary>The clock.</summary>
    public WorldTime Time { get; } = new();

    /// <summary>Seeded random numbers.</summary>
    public WorldRandom Random { get; }

    /// <summary>The log.</summary>
    public Log Log { get; } = new();

    /// <summary>Layer names.</summary>
    public LayerTable Layers { get; } = new();

    /// <summary>Frame tasks.</summary>
    public TaskScheduler Tasks { get; }

    /// <summary>Colliders and queries.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Cameras, renderers and the draw list.</summary>
    public RenderSystem Render { get; }

    /// <summary>Sound sources and the output backend.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The animators, stepped after the frame tasks.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>Pointer and key events.</summary>
    public InputSystem Input { get; }

    /// <summary>The size of the screen in pixels.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Work from other threads, run at the start of the next frame.</summary>
    public FrameQueue FrameQueue { get; }

    /// <summary>True while the app is paused (minimised or without focus).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Frames per second the window aims for; the game may change it, the window follows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The roots of the tree.</summary>
    public IReadOnlyList<Node> Roots => roots;

    /// <summary>The name of the last scene loaded.</summary>
    public string? CurrentScene { get; private set; }

    // ---- services ----

    /// <summary>Registers a service object under its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service of the type, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of the type, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    // ---- the world of this thread ----

    // Not process-wide: each thread sees the world it is running, so worlds on other threads never meet.
    [ThreadStatic] private static World? current;
    [ThreadStatic] private static int depth;

    /// <summary>
    /// The world running on this thread: the one stepping, loading or changing its tree now, else the last
    /// one that did (or was made). Static singletons of game code (a scene manager's <c>Instance</c>)
    /// resolve through it.
    /// </summary>
    public static World? Current => current;

    /// <summary>Makes this the thread's world until the returned scope ends; a nested scope gives it back.</summary>
    public Scope Enter()
    {
        var outer = current;
        current = this;
        depth++;
        return new Scope(outer);
    }

    /// <summary>The span in which a world is the thread's <see cref="Current"/>.</summary>
    public readonly struct Scope(World? outer) : IDisposable
    {
        /// <summary>Inside another world's scope, that world is current again; outermost, this one stays.</summary>
        public void Dispose()
        {
            if (--depth > 0) current = outer;
        }
    }

    // ---- tree ----

    /// <summary>Creates a node, attached as a root or under a parent, active.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        Attach(n, parent);
        return n;
    }

    /// <summary>Attaches a detached tree as a root or under a parent (local transform kept); its creation steps run.</summary>
    public void Attach(Node node, Node? parent = null)
    {
        if (parent is not null) { node.SetParent(parent, keepWorld: false); return; }
        if (node.IsAttached) return;
        roots.Add(node);
        OnReparented(node, attached: true);
    }

    /// <summary>A node by path from a root ("Root/Child"), or null.</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first || r.IsDestroying) continue;
            var n = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (n is not null) return n;
        }
        return null;
    }

    /// <summary>Every attached node with the tag, pre-order, active ones only unless asked.</summary>
    public void FindWithTag(string tag, List<Node> results, bool includeInactive = false)
    {
        foreach (var r in roots) Collect(r);
        void Collect(Node n)
        {
            if (!includeInactive && !n.ActiveInHierarchy) return;
            if (n.Tag == tag && !n.IsDestroying) results.Add(n);
            foreach (var c in n.children) Collect(c);
        }
    }

    /// <summary>The first component of type T in the attached tree, pre-order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var t = r.GetComponentInChildren<T>(includeInactive);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Keeps a root node alive when another scene is loaded.</summary>
    public void KeepAcrossLoads(Node node)
    {
        var root = node;
        while (root.Parent is not null) root = root.Parent;
        keptRoots.Add(root);
    }

    /// <summary>True when the root survives scene loads.</summary>
    public bool IsKeptAcrossLoads(Node root) => keptRoots.Contains(root);

    internal void OnReparented(Node node, bool attached)
    {
        if (attached != node.IsAttached)
        {
            if (!attached) Deactivate(node);
            SetAttached(node, attached);
        }
        RefreshActive(node);
    }

    private static void SetAttached(Node n, bool attached)
    {
        n.IsAttached = attached;
        foreach (var c in n.children) SetAttached(c, attached);
    }

    // ---- activation ----

    internal void RefreshActive(Node node)
    {
        using var _ = Enter();
        bool should = node.IsAttached && node.ActiveSelf && (node.Parent?.ActiveInHierarchy ?? true) && !node.IsDestroyed;
        if (should == node.ActiveInHierarchy) return;
        if (should) Activate(node);
        else Deactivate(node);
    }

    private void Activate(Node node)
    {
        // Flags first, so a parent's OnCreate already sees its children as active.
        SetActiveFlags(node, true);
        ActivateWalk(node);
    }

    private static void SetActiveFlags(Node n, bool value)
    {
        if (value && !n.ActiveSelf) return;
        n.ActiveInHierarchy = value;
        foreach (var c in n.children) SetActiveFlags(c, value);
    }

    private void ActivateWalk(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        for (int i = 0; i < node.components.Count; i++) ActivateComponent(node.components[i]);
        // A component may move or add children while we walk: walk a snapshot, skip what left.
        var snapshot = node.children.ToArray();
        foreach (var c in snapshot)
            if (c.Parent == node && node.ActiveInHierarchy) ActivateWalk(c);
    }

    private void Deactivate(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        SetActiveFlags(node, false);
        DeactivateWalk(node);
    }

    // Leaving mirrors entering: children before their parent, last sibling and last component first.
    private void DeactivateWalk(Node node)
    {
        var snapshot = node.children.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
            if (snapshot[i].Parent == node) DeactivateWalk(snapshot[i]);
        for (int i = node.components.Count - 1; i >= 0; i--) DeactivateComponent(node.components[i]);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.created)
        {
            c.created = true;
            try { c.OnCreate(); }
            catch (Exception e) { ReportException(e, c, nameof(Component.OnCreate)); }
        }
        if (c.IsDestroyed || c.enabledInWorld || !c.Enabled || c.node is null || !c.node.ActiveInHierarchy) return;
        c.enabledInWorld = true;
        var type = c.GetType();
        if (!overrides.TryGetValue(type, out var steps)) overrides[type] = steps = FindOverrides(type);
        var (update, late) = (steps.Update, steps.Late);
        if (update) { c.updateSlot = updaters.Count; updaters.Add(c); listsGrown++; }
        if (late) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); listsGrown++; }
        if (!c.started && !c.pendingStart) { c.pendingStart = true; pendingStarts.Add(c); }
        try { c.OnEnable(); }
        catch (Exception e) { ReportException(e, c, nameof(Component.OnEnable)); }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.enabledInWorld) return;
        c.enabledInWorld = false;
        if (c.updateSlot >= 0)
        {
            if (passList == updaters && passIndex == c.updateSlot) removedInPass = c;
            updaters[c.updateSlot] = null;
            c.updateSlot = -1;
            updatersDirty = true;
        }
        if (c.lateSlot >= 0)
        {
            if (passList == lateUpdaters && passIndex == c.lateSlot) removedInPass = c;
            lateUpdaters[c.lateSlot] = null;
            c.lateSlot = -1;
            updatersDirty = true;
        }
        Tasks.StopAll(c);
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(e, c, nameof(Component.OnDisable)); }
    }

    internal void RefreshComponent(Component c)
    {
        using var _ = Enter();
        if (c.Enabled && c.node is { ActiveInHierarchy: true }) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    private static Steps FindOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool update = t.GetMethod(nameof(Component.OnUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        bool late = t.GetMethod(nameof(Component.OnLateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return new Steps(update, late);
    }

    // A class rather than a tuple: a dictionary of reference values runs on code compiled ahead of time.
    private sealed record Steps(bool Update, bool Late);

    // ---- destruction ----

    /// <summary>Marks a node and its subtree to be destroyed at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroying) return;
        MarkDestroying(node);
        destroyQueue.Add(node);
    }

    private static void MarkDestroying(Node n)
    {
        n.IsDestroying = true;
        foreach (var c in n.children) MarkDestroying(c);
    }

    /// <summary>Marks a component to be removed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !componentDestroyQueue.Contains(component)) componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys a node now: disable steps, then destroy steps, then it leaves the tree.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        using var _ = Enter();
        MarkDestroying(node);
        Deactivate(node);
        RunDestroySteps(node);
        if (node.Parent is not null) node.Parent.RemoveChild(node);
        else roots.Remove(node);
        keptRoots.Remove(node);
        SetAttached(node, false);
    }

    private void RunDestroySteps(Node n)
    {
        var snapshot = n.children.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--) RunDestroySteps(snapshot[i]);
        for (int i = n.components.Count - 1; i >= 0; i--) DestroyComponentNow(n.components[i]);
        n.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DeactivateComponent(c); // stops its tasks too
        c.IsDestroyed = true;
        if (!c.created) return;
        try { c.OnDestroy(); }
        catch (Exception e) { ReportException(e, c, nameof(Component.OnDestroy)); }
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            DestroyComponentNow(c);
            c.node?.components.Remove(c);
        }
        componentDestroyQueue.Clear();
        // OnDestroy may mark more nodes: the loop picks them up in the same frame.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- cloning ----

    /// <summary>
    /// Clones a node tree (a template or a live node): names, tags, layers, flags, transforms and the
    /// serialised fields of every component, with references inside the tree pointing at the copies.
    /// The copy is attached under <paramref name="parent"/> (or as a root) and its creation steps run.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null, bool attach = true)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        foreach (var (source, target) in map)
        {
            if (source is not Component sc) continue;
            var tc = (Component)target;
            foreach (var f in SerializedFields.Of(sc.GetType()))
                f.SetValue(tc, SerializedFields.CopyValue(f.GetValue(sc), f.FieldType, map));
        }
        if (attach) Attach(copy, parent);
        return copy;
    }

    private Node CloneTree(Node source, Dictionary<object, object> map)
    {
        var n = new Node(this, source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        if (!source.ActiveSelf) n.SetActive(false);
        map[source] = n;
        foreach (var c in source.components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            cc.node = n;
            n.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.children)
        {
            var cn = CloneTree(child, map);
            cn.SetParent(n, keepWorld: false);
        }
        return n;
    }

    // ---- scenes ----

    /// <summary>Asks for a scene to be loaded at the end of this frame; a background load under way is cancelled.</summary>
    public void LoadScene(string name)
    {
        CancelLoading();
        pendingScene = name;
    }

    /// <summary>
    /// True: a background load that needs its worker's result waits for it, so the load takes the same frames on
    /// any machine (headless runs and their replays). False: the frames go on while the worker reads.
    /// </summary>
    public bool LoadsWaitForWorkers { get; set; }

    /// <summary>The background load under way, or null.</summary>
    public SceneLoadOperation? Loading => loading;

    /// <summary>
    /// Starts loading a scene in the background: the registered <see cref="ISceneSource"/> builds it a slice at the
    /// end of each frame, and the scene replaces the old one (as <see cref="LoadSceneNow"/> does) at the end of
    /// the frame it is finished. A load already under way is cancelled. A scene that cannot be built ends the
    /// operation not succeeded, with a log line, and the world keeps what it had.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        using var _ = Enter();
        CancelLoading();
        pendingScene = null;
        var source = GetService<ISceneSource>();
        ISceneBuild? build = null;
        if (source is null) Log.Error($"cannot load scene \"{name}\": no scene source");
        else
        {
            try { build = source.BeginBuild(this, name); }
            catch (Exception e) { Log.Error($"cannot load scene \"{name}\": {e.Message}"); }
        }
        var op = new SceneLoadOperation(name, build);
        if (build is null) op.IsDone = true;
        else loading = op;
        return op;
    }

    private void CancelLoading()
    {
        if (loading is not { } op) return;
        loading = null;
        op.IsDone = true;
        op.Cancelled = true;
        Log.Debug($"the background load of scene \"{op.SceneName}\" was cancelled by a newer load");
    }

    private void StepLoading()
    {
        if (loading is not { Build: { } build } op) return;
        bool finished;
        try { finished = build.Step(); }
        catch (Exception e)
        {
            Log.Error($"cannot load scene \"{op.SceneName}\": {e.Message}");
            loading = null;
            op.IsDone = true;
            return;
        }
        // Short of 1 until the scene is in: a full bar says "done".
        op.Progress = Math.Clamp(build.Progress, 0f, 1f) * 0.99f;
        if (!finished) return;
        loading = null;
        if (build.Result is { } roots)
        {
            Replace(op.SceneName, roots);
            op.Succeeded = true;
            op.Progress = 1;
        }
        op.IsDone = true;
    }

    /// <summary>
    /// Loads a scene now: every root not kept across loads is destroyed, then the scene's roots are built
    /// by the registered <see cref="ISceneSource"/> and attached. False (and a log line) when it cannot be built.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        using var _ = Enter();
        CancelLoading();
        var source = GetService<ISceneSource>();
        if (source is null) { Log.Error($"cannot load scene \"{name}\": no scene source"); return false; }
        IReadOnlyList<Node>? built;
        try { built = source.Build(this, name); }
        catch (Exception e) { Log.Error($"cannot load scene \"{name}\": {e.Message}"); return false; }
        if (built is null) return false;
        Replace(name, built);
        return true;
    }

    private void Replace(string name, IReadOnlyList<Node> built)
    {
        foreach (var r in roots.ToArray())
            if (!keptRoots.Contains(r)) DestroyImmediate(r);
        CurrentScene = name;
        foreach (var r in built)
        {
            r.SceneName = name;
            Attach(r);
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        using var _ = Enter();
        Time.Advance(deltaTime);
        FrameQueue.Drain();
        Input.Dispatch();
        RunStarts();
        RunPass<UpdateStep>(updaters);
        Tasks.Resume();
        Animation.Step(Time.DeltaTime);
        RunPass<LateUpdateStep>(lateUpdaters);
        Render.BuildDrawList();
        ProcessDestroys();
        if (updatersDirty) Compact();
        if (pendingScene is not null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        else StepLoading();
    }

    private void RunStarts()
    {
        int count = pendingStarts.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pendingStarts[i];
            c.pendingStart = false;
            if (c.started || !c.enabledInWorld) continue;
            c.started = true;
            try { c.OnStart(); }
            catch (Exception e) { ReportException(e, c, nameof(Component.OnStart)); }
        }
        // Components enabled from a start step wait for the next frame.
        pendingStarts.RemoveRange(0, count);
        for (int i = 0; i < pendingStarts.Count; i++)
            if (!pendingStarts[i].enabledInWorld) { pendingStarts[i].pendingStart = false; pendingStarts.RemoveAt(i--); }
    }

    // The step a pass makes, as a struct so that each pass is compiled with its own call in place (through a
    // delegate, every component paid a second indirect call).
    private interface IStep
    {
        static abstract void Run(Component c);
        static abstract string Name { get; }
    }

    private readonly struct UpdateStep : IStep
    {
        public static void Run(Component c) => c.OnUpdate();
        public static string Name => nameof(Component.OnUpdate);
    }

    private readonly struct LateUpdateStep : IStep
    {
        public static void Run(Component c) => c.OnLateUpdate();
        public static string Name => nameof(Component.OnLateUpdate);
    }

    private void RunPass<TStep>(List<Component?> list) where TStep : struct, IStep
    {
        // Components added during the pass join the next frame's.
        int count = list.Count;
        passList = list;
        for (int from = 0; from < count;)
        {
            try
            {
                RunFrom<TStep>(list, from, count);
                break;
            }
            catch (Exception e)
            {
                // After a fault the pass goes on with the next component.
                int at = passIndex;
                ReportException(e, list[at] ?? removedInPass!, TStep.Name);
                from = at + 1;
            }
        }
        passList = null;
        passIndex = -1;
        removedInPass = null;
    }

    // The pass itself, apart from its try: variables live into a handler are kept in memory, and the
    // loop's counter going through memory was most of what a pass cost beyond the steps themselves. The
    // step under way is noted in passIndex for the handler. Walked as a span (the list's indexer checked
    // bounds twice); a step that adds components may move the list to a larger array, and the span is
    // taken again then.
    private void RunFrom<TStep>(List<Component?> list, int from, int count) where TStep : struct, IStep
    {
        var items = CollectionsMarshal.AsSpan(list)[..count];
        int grown = listsGrown;
        for (int i = from; i < items.Length; i++)
        {
            if (grown != listsGrown)
            {
                items = CollectionsMarshal.AsSpan(list)[..count];
                grown = listsGrown;
            }
            var c = items[i];
            if (c is null || !c.started) continue; // started: enabled this frame, updates begin after its start step
            passIndex = i;
            TStep.Run(c);
        }
    }

    private void Compact()
    {
        CompactList(updaters, static (c, i) => c.updateSlot = i);
        CompactList(lateUpdaters, static (c, i) => c.lateSlot = i);
        updatersDirty = false;
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Tells every active component that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        using var _ = Enter();
        IsPaused = paused;
        var all = new List<Component>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(all);
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnPause(paused); }
            catch (Exception e) { ReportException(e, c, nameof(Component.OnPause)); }
        }
    }

    /// <summary>Raised for every exception a component's step threw and the loop survived (after its log line).</summary>
    public event Action<Exception, Component, string>? ExceptionReported;

    /// <summary>Logs an exception from a component's step with the node's path.</summary>
    public void ReportException(Exception e, Component c, string step)
    {
        var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        Log.Error($"{c.GetType().Name}.{step} failed: {e.GetType().Name}: {e.Message}{(at is null ? "" : " " + at)}", c.node);
        ExceptionReported?.Invoke(e, c, step);
    }
}
