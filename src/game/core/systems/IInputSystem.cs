using System.Numerics;
using Core.Enitites;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Core.Systems;

/// <summary>
/// A room's pointer router. It turns each event's screen point into a world point, offers a new touch
/// to the objects whose touch colliders contain it (front first) and then to the room's scroller, and
/// remembers per pointer which object listens, so several fingers hold several objects at once.
/// </summary>
public sealed class IInputSystem
{
    private const int SLOTS = 10;

    /// <summary>One pointer's slot: its last event and its listener.</summary>
    public struct PointerEvent
    {
        /// <summary>The last event seen for the slot.</summary>
        public PointerEventData? eventData;

        /// <summary>The object listening to the pointer, or null.</summary>
        public IObject? iObject;

        /// <summary>The world point the listener was last given for this pointer.</summary>
        public Vector2 worldPoint;
    }

    private readonly InteractiveSystem iSystem;
    private readonly SortedList<int, IObject> listeners;
    private readonly PointerEvent[] pointerEvents = new PointerEvent[SLOTS];
    private PointerEventData? currentEventData;
    private readonly Camera camera;
    private readonly Vector2 zeroVector = Vector2.Zero;
    private readonly RaycastHit[] raycastHits = new RaycastHit[SLOTS];
    private readonly RaycastHit[] nearHits = new RaycastHit[SLOTS];
    private readonly int touchMask;

    /// <summary>Creates the router of a room (after the room has found its camera).</summary>
    public IInputSystem(InteractiveSystem iSystem)
    {
        this.iSystem = iSystem;
        listeners = iSystem.touchColliders;
        camera = iSystem.Camera ?? throw new InvalidOperationException($"room '{iSystem.Node.Path}' has no camera");
        touchMask = iSystem.World.Layers.GetMask(Core.Layer.TOUCHABLE_9);
    }

    /// <summary>The event being handled, or null outside the three handlers.</summary>
    public PointerEventData? CurrentEventData => currentEventData;

    /// <summary>A new touch: the first candidate that takes it becomes the pointer's listener.</summary>
    public IObject? OnPointerDown(PointerEventData eventData)
    {
        currentEventData = eventData;
        var p = WorldPoint(eventData);
        IObject? r = null;
        foreach (var candidate in OverlappingListeners(p))
        {
            r = candidate.OnPointerDown(p, eventData.pointerId);
            if (r is not null) break;
        }
        cachePointerEventData(eventData, r);
        currentEventData = null;
        return r;
    }

    /// <summary>A move: to the listener first, then to the candidates under the finger.</summary>
    public IObject? OnDrag(PointerEventData eventData)
    {
        var r = ToListenerThenCandidates(eventData, up: false);
        cachePointerEventData(eventData, r);
        currentEventData = null;
        return r;
    }

    /// <summary>The pointer came up: to the listener first, then to the candidates; the slot keeps no listener.</summary>
    public IObject? OnPointerUp(PointerEventData eventData)
    {
        var r = ToListenerThenCandidates(eventData, up: true);
        cachePointerEventData(eventData, null);
        currentEventData = null;
        return r;
    }

    // A move or an up goes to the object holding the pointer; when it declines, to what is under the finger.
    private IObject? ToListenerThenCandidates(PointerEventData eventData, bool up)
    {
        currentEventData = eventData;
        var p = WorldPoint(eventData);
        int id = eventData.pointerId;
        var listener = GetPointerEventListener(id);
        var r = up ? listener?.OnPointerUp(p, id) : listener?.OnPointerDrag(p, id);
        if (r is not null) return r;
        foreach (var candidate in OverlappingListeners(p))
        {
            r = up ? candidate.OnPointerUp(p, id) : candidate.OnPointerDrag(p, id);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>While a handler runs: a finger near the left or right edge scrolls the room.</summary>
    public void AutoScroll()
    {
        if (currentEventData is null) return;
        var v = camera.ScreenToViewport(new Vector3(currentEventData.position, 0));
        iSystem.ScrollingListner?.AutoScroll(new Vector2(v.X - 0.5f, v.Y - 0.5f), currentEventData.pointerId);
    }

    /// <summary>
    /// How far from the point a touch that lands on no thing still finds one (world units): a child's
    /// fingertip is broad, and a plate or a cup is smaller than it.
    /// </summary>
    public const float FINGER_RADIUS = 0.3f;

    private static readonly Vector2[] Around =
    [
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0),
        new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f), new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f),
    ];

    /// <summary>
    /// The objects whose touch colliders contain the point, in the query's order (front first); before them,
    /// when none of them can be picked up (nothing there, or only a wall's surprise), the things that can be,
    /// within a fingertip of the point and in front of what it lands on, nearest the point first; then the
    /// scroller.
    /// </summary>
    public IEnumerable<IObject> OverlappingListeners(Vector2 worldPos)
    {
        int hits = iSystem.World.Physics.Raycast(worldPos, zeroVector, 500f, raycastHits, touchMask);
        bool movable = false;
        float frontZ = float.PositiveInfinity;
        for (int i = 0; i < hits; i++)
        {
            var c = raycastHits[i].Collider;
            if (c is null || !listeners.TryGetValue(c.InstanceId, out var o)) continue;
            movable |= !o.isStatic;
            frontZ = MathF.Min(frontZ, c.Z);
        }
        if (!movable)
        {
            for (int ring = 1; ring <= 2; ring++)
            {
                bool found = false;
                float radius = FINGER_RADIUS * ring / 2;
                foreach (var d in Around)
                {
                    int n = iSystem.World.Physics.Raycast(worldPos + d * radius, zeroVector, 500f, nearHits, touchMask);
                    for (int i = 0; i < n; i++)
                    {
                        var c = nearHits[i].Collider;
                        if (c is null || c.Z >= frontZ || !listeners.TryGetValue(c.InstanceId, out var o) || o.isStatic) continue;
                        found = true;
                        yield return o;
                    }
                }
                if (found) break;
            }
            // The ring's search used its own buffer: the point's hits are still here.
        }
        for (int i = 0; i < hits; i++)
        {
            var c = raycastHits[i].Collider;
            if (c is not null && listeners.TryGetValue(c.InstanceId, out var o)) yield return o;
        }
        if (iSystem.ScrollingListner is { } s) yield return s;
    }

    /// <summary>Stores the event and the listener in the pointer's slot.</summary>
    public void cachePointerEventData(PointerEventData eventData, IObject? listener)
    {
        ref var slot = ref pointerEvents[Slot(eventData.pointerId)];
        slot.eventData = eventData;
        slot.iObject = listener;
        slot.worldPoint = WorldPoint(eventData);
    }

    /// <summary>
    /// Called once the camera stands where this frame draws it. A finger that holds an object points at
    /// another world point when the view moved under it (another finger's pan or fling, the glide-in, an
    /// edge scroll, the drawer), so its object is carried by that move and stays under the finger.
    /// </summary>
    public void FollowView()
    {
        for (int i = 0; i < SLOTS; i++)
        {
            ref var slot = ref pointerEvents[i];
            var held = slot.iObject;
            var e = slot.eventData;
            if (held is null || e is null) continue;
            var p = WorldPoint(e);
            if (p == slot.worldPoint) continue;
            var delta = p - slot.worldPoint;
            slot.worldPoint = p;
            held.OnViewMoved(delta, e.pointerId);
        }
    }

    /// <summary>The last event of the pointer, or null when its slot holds another pointer's.</summary>
    public PointerEventData? GetPointerEventData(int pointerId)
    {
        var e = pointerEvents[Slot(pointerId)].eventData;
        return e is not null && e.pointerId == pointerId ? e : null;
    }

    /// <summary>The listener in the pointer's slot (the slot's pointer id is not checked).</summary>
    public IObject? GetPointerEventListener(int pointerId) => pointerEvents[Slot(pointerId)].iObject;

    /// <summary>The app was paused: every held object is let go where its finger was last seen.</summary>
    public void OnPause()
    {
        for (int i = 0; i < SLOTS; i++)
        {
            var slot = pointerEvents[i];
            if (slot.iObject is not null && slot.eventData is not null) OnPointerUp(slot.eventData);
        }
    }

    private Vector2 WorldPoint(PointerEventData e)
    {
        var w = camera.ScreenToWorld(new Vector3(e.position, 0));
        return new Vector2(w.X, w.Y);
    }

    private static int Slot(int pointerId) => Math.Clamp(pointerId, 0, SLOTS - 1);
}
