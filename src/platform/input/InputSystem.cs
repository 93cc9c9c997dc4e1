using System.Numerics;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Platform.Input;

/// <summary>
/// A world's input: the events of this frame, the back key, and the event system that hands each pointer
/// event to a handler. A pointer-down goes to the UI first (raycasters by priority), then to the world:
/// under each camera (highest depth first) the colliders at the point, nearest first, and from each
/// collider's node up its ancestors to the first component that handles pointer-downs. Drags, the up and
/// the click go to the components found at the down, wherever the pointer is later.
/// </summary>
public sealed class InputSystem
{
    private readonly World world;
    private List<PointerEvent> queue = [];
    private List<PointerEvent> dispatching = [];
    private readonly List<IInputSource> sources = [];
    private readonly List<IPointerRaycaster> raycasters = [];
    private readonly List<Func<bool>> backHandlers = [];
    private readonly Dictionary<int, Press> presses = [];
    private readonly Collider[] hits = new Collider[32];
    private readonly List<Camera> cameraScratch = [];
    private bool backQueued;

    internal InputSystem(World world) => this.world = world;

    /// <summary>The world the input belongs to.</summary>
    public World World => world;

    /// <summary>True during the frame in which the back key was pressed and no back handler took it.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Pointers held down now.</summary>
    public int TouchCount => presses.Count;

    /// <summary>True while pointer 0 (the mouse button) is held.</summary>
    public bool PrimaryHeld => presses.ContainsKey(0);

    /// <summary>True during the frame pointer 0 went down.</summary>
    public bool PrimaryPressedThisFrame { get; private set; }

    /// <summary>The last known screen position of each pointer.</summary>
    public Dictionary<int, Vector2> PointerPositions { get; } = [];

    /// <summary>Adds a source polled at the start of every frame.</summary>
    public void AddSource(IInputSource source) => sources.Add(source);

    /// <summary>Adds a UI raycaster.</summary>
    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        raycasters.Add(raycaster);
        raycasters.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
    }

    /// <summary>Removes a UI raycaster.</summary>
    public void RemoveRaycaster(IPointerRaycaster raycaster) => raycasters.Remove(raycaster);

    /// <summary>Queues a pointer event for the next dispatch.</summary>
    public void Enqueue(PointerEvent e) => queue.Add(e);

    /// <summary>
    /// Adds what the back key is offered to first, in the order added: one that answers true has taken the press,
    /// and <see cref="BackPressed"/> stays false for the frame (a dialog closed by the key leaves nothing else).
    /// </summary>
    public void AddBackHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        backHandlers.Add(handler);
    }

    /// <summary>Queues a press of the back key.</summary>
    public void PressBack() => backQueued = true;

    internal void Dispatch()
    {
        foreach (var s in sources) s.Poll(this);
        BackPressed = backQueued && !OfferBack();
        backQueued = false;
        PrimaryPressedThisFrame = false;
        if (queue.Count == 0) return;
        // Handlers may queue more events; those wait for the next frame. Two lists take turns, so a
        // frame with events allocates nothing.
        var batch = queue;
        queue = dispatching;
        dispatching = batch;
        try
        {
            for (int i = 0; i < batch.Count; i++) Route(batch[i]);
        }
        finally
        {
            batch.Clear();
        }
    }

    private bool OfferBack()
    {
        foreach (var handler in backHandlers)
        {
            try
            {
                if (handler()) return true;
            }
            catch (Exception e)
            {
                world.Log.Error($"the back key's handler failed: {e.GetType().Name}: {e.Message}");
                return true; // half done is still taken: the key must not also leave the scene
            }
        }
        return false;
    }

    private void Route(PointerEvent e)
    {
        PointerPositions.TryGetValue(e.PointerId, out var last);
        PointerPositions[e.PointerId] = e.Position;
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (presses.ContainsKey(e.PointerId)) Route(e with { Phase = PointerPhase.Up }); // a lost up
                if (e.PointerId == 0) PrimaryPressedThisFrame = true;
                var target = HitTest(e.Position);
                var press = new Press(new PointerEventData(e.PointerId, e.Position) { pressPosition = e.Position }, target);
                presses[e.PointerId] = press;
                if (press.Down is not null) Call(press.Down, press.Data, static (c, d) => ((IPointerDownHandler)c).OnPointerDown(d));
                break;
            case PointerPhase.Move:
                if (!presses.TryGetValue(e.PointerId, out var held)) return;
                held.Data.delta = e.Position - last;
                held.Data.position = e.Position;
                if (held.Drag is not null) Call(held.Drag, held.Data, static (c, d) => ((IDragHandler)c).OnDrag(d));
                break;
            case PointerPhase.Up:
                if (!presses.Remove(e.PointerId, out var up)) return;
                up.Data.delta = e.Position - last;
                up.Data.position = e.Position;
                if (up.Up is not null) Call(up.Up, up.Data, static (c, d) => ((IPointerUpHandler)c).OnPointerUp(d));
                // A click only when the up lands where the same click handler answers: on the node that took the
                // down, or on another part of that button (its label, its picture).
                if (up.Click is not null && HitTest(e.Position) is { } under && (under == up.Node || Press.Find<IPointerClickHandler>(under) == up.Click))
                    Call(up.Click, up.Data, static (c, d) => ((IPointerClickHandler)c).OnPointerClick(d));
                break;
        }
    }

    // Static handlers with the event passed in: a lambda capturing the press would allocate on every event.
    private void Call(Component c, PointerEventData data, Action<Component, PointerEventData> handler)
    {
        if (!c.IsActiveAndEnabled) return;
        try { handler(c, data); }
        catch (Exception ex) { world.ReportException(ex, c, "pointer handler"); }
    }

    /// <summary>The node that takes a pointer at the screen point: UI first, then the world. Null when none.</summary>
    public Node? HitTest(Vector2 screen)
    {
        foreach (var r in raycasters)
        {
            var n = r.Raycast(screen);
            if (n is not null) return n;
        }
        cameraScratch.Clear();
        cameraScratch.AddRange(world.Render.Cameras);
        cameraScratch.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var cam in cameraScratch)
        {
            var r = cam.PixelRect;
            if (screen.X < r.X || screen.Y < r.Y || screen.X > r.X + r.Z || screen.Y > r.Y + r.W) continue;
            var p = cam.ScreenToWorld(new Vector3(screen, 0));
            int count = world.Physics.OverlapPoint(new Vector2(p.X, p.Y), hits, cam.cullingMask);
            for (int i = 0; i < count; i++)
            {
                var handlerNode = FindHandlerNode(hits[i].Node);
                if (handlerNode is not null) return handlerNode;
            }
        }
        return null;
    }

    private static Node? FindHandlerNode(Node n)
    {
        for (Node? x = n; x is not null; x = x.Parent)
            foreach (var c in x.components)
                if (c.IsActiveAndEnabled && c is IPointerDownHandler or IDragHandler or IPointerUpHandler or IPointerClickHandler) return x;
        return null;
    }

    private sealed class Press
    {
        public readonly PointerEventData Data;
        public readonly Node? Node;
        public readonly Component? Down, Drag, Up, Click;

        public Press(PointerEventData data, Node? node)
        {
            Data = data;
            Node = node;
            if (node is null) return;
            // Each kind of handler bubbles up from the node that was hit.
            Down = Find<IPointerDownHandler>(node);
            Drag = Find<IDragHandler>(node);
            Up = Find<IPointerUpHandler>(node);
            Click = Find<IPointerClickHandler>(node);
        }

        internal static Component? Find<T>(Node start) where T : class
        {
            for (Node? x = start; x is not null; x = x.Parent)
                foreach (var c in x.components)
                    if (c is T && c.IsActiveAndEnabled) return c;
            return null;
        }
    }
}
