using System.Numerics;
using Core.Enitites;
using Library;
using Platform.Audio;
using Platform.Engine;

namespace Airport;

/// <summary>
/// The baggage belt. What is put on it becomes a child of <see cref="contents"/>, which the belt slides to
/// the right while it runs and sideways under a finger; things carried past either end fall off and land as
/// if let go there. A finger pressed on an item and moved up lifts that item off. The belt itself is never
/// picked up.
/// </summary>
/// <remarks>
/// Characters ride it like bags, at the depth of the things it carries. Chairs stand on its bottom line
/// without being carried, just in front of the belt.
/// </remarks>
public class IOConveyorBelt : IObject
{
    /// <summary>The upward finger travel, in world units, that lifts an item off the belt.</summary>
    public const float DRAG_THRESHOLD = 0.5f;

    // How far in front of the belt a chair stands on it: in front of the belt's touch area too, so the
    // finger can take it again.
    private const float TABLE_Z = -1.5f;

    /// <summary>Height above the belt's top at which carried items rest; Init turns it into a world y.</summary>
    public float level;

    /// <summary>The child node that carries the items.</summary>
    public Node? contents;

    /// <summary>True while the belt runs by itself.</summary>
    public bool isOn;

    /// <summary>How fast the running belt carries things, in world units a second.</summary>
    public float beltSpeed = 0.6f;

    private readonly List<IObject> list = [];
    private int dragPointerId = EMPTY;
    private Vector2 dragStart;
    private Vector2 lastTouch;
    private IObject? dragObject;
    private float minBottom;
    private IEMovingBelt? movingBelt;
    private AudioClip? slideClip;

    /// <summary>The items on the belt, in the order they came.</summary>
    public IReadOnlyList<IObject> Items => list;

    /// <summary>The moving surface found at Init.</summary>
    public IEMovingBelt? MovingBelt => movingBelt;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.CONVEYOR_BELT;
        minBottom = Bottom;
        if (contents is null)
        {
            World.Log.Warn($"belt '{Node.Path}' has no contents node; it makes one", Node);
            contents = new Node(World, "Contents");
            contents.SetParent(Node, keepWorld: false);
        }
        contents.LocalPosition = new Vector3(0, 0, -0.01f);
        list.Clear();
        var found = new List<IObject>();
        contents.GetComponentsInChildren(found);
        foreach (var o in found)
        {
            // What a carried monster holds stays in its hands.
            if (o.Node.Parent?.GetComponentInParent<IObject>() is { } holder && holder.Node.IsDescendantOf(contents)) continue;
            AddIObject(o);
        }
        movingBelt = Node.GetComponentInChildren<IEMovingBelt>();
        level += Top;
        slideClip = LoadClip("Audio/escalator");
        releasedClip ??= LoadClip("Audio/drop");
    }

    // ---- what is put on it ----

    /// <summary>
    /// A released object rides the belt: it becomes an item and glides in about ten frames onto the carrying
    /// level, with the drop sound. Monsters and chairs are not carried: they are stood on the belt instead.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the belt, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        if (interactee.id is ID.CHAIR or ID.CHARACTER) return HandleAsTable(interactee);
        AddIObject(interactee);
        var target = interactee.PositionAfterSettingBottom(level);
        interactee.MoveTo(target, LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null), isLocal: false);
        PlaySound(releasedClip, force: true);
        return true;
    }

    /// <summary>
    /// Stands a monster or chair whose bottom is above the belt's bottom edge on that edge, with a bounce, not
    /// carried and just in front of the belt (not at the drag depth, in front of everything); a lower one is
    /// refused.
    /// </summary>
    public bool HandleAsTable(IObject interactee)
    {
        if (!(interactee.Bottom > minBottom)) return false;
        var target = interactee.PositionAfterSettingBottom(minBottom);
        target.Z = Node.Position.Z + TABLE_Z;
        interactee.MoveTo(target, LerpFunction.GetLerpFunction(EasingFunction.EaseOutBounce, 0.03f, null), isLocal: false);
        return true;
    }

    /// <summary>Puts an item on the belt: under <see cref="contents"/>, at its depth, in the list once.</summary>
    public void AddIObject(IObject obj)
    {
        obj.SetParent(this, contents);
        obj.LocalPosition = obj.LocalPosition with { Z = 0 };
        if (!list.Contains(obj)) list.Add(obj);
    }

    /// <summary>Takes an item off: back into the room, out of the list.</summary>
    public void RemoveIObject(IObject obj)
    {
        obj.SetParent(null, null);
        list.Remove(obj);
    }

    // ---- the finger ----

    /// <summary>One finger at a time takes the belt; the item under it, if any, may be lifted off.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (dragPointerId != EMPTY) return null;
        dragObject = GetDragObject(worldPoint);
        dragStart = lastTouch = worldPoint;
        dragPointerId = pointerId;
        return this;
    }

    /// <summary>Up by <see cref="DRAG_THRESHOLD"/> over an item lifts it and hands it the finger; otherwise the belt slides along.</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        if (worldPoint.Y - dragStart.Y >= DRAG_THRESHOLD && dragObject is { } lifted)
        {
            dragPointerId = EMPTY;
            RemoveIObject(lifted);
            dragObject = null;
            return lifted.OnPointerDown(worldPoint, pointerId);
        }
        MoveBelt(worldPoint.X - lastTouch.X);
        lastTouch = worldPoint;
        return this;
    }

    /// <summary>The finger lifts: the belt is free again and its sound stops, unless it runs by itself.</summary>
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        dragPointerId = EMPTY;
        dragObject = null;
        if (!isOn) StopSound();
        return this;
    }

    /// <summary>The first item, in list order, whose box holds the point.</summary>
    public IObject? GetDragObject(Vector2 worldPoint)
    {
        foreach (var o in list)
            if (o.IsOverlapPoint(worldPoint)) return o;
        return null;
    }

    // ---- running ----

    /// <summary>A running belt carries its items at <see cref="beltSpeed"/>, whatever the frame rate; it never follows a finger.</summary>
    public override void IUpdate()
    {
        if (isOn) MoveBelt(beltSpeed * Time.DeltaTime);
    }

    /// <summary>Slides the items and the surface by dx, with the belt's sound while it really moves, and drops what passed an end.</summary>
    public void MoveBelt(float dx)
    {
        if (MathF.Abs(dx) > 0.001f) PlaySound(slideClip, force: false);
        else if (!isOn) StopSound();
        if (contents is not null) contents.Position += new Vector3(dx, 0, 0);
        movingBelt?.Move(dx);
        BeltMoved();
    }

    /// <summary>Forgets items taken away, and lets those carried more than 0.2 past an end fall off.</summary>
    public void BeltMoved()
    {
        int i = 0;
        while (i < list.Count)
        {
            var item = list[i];
            if (item is null || item.IsDestroyed || item.Parent != this)
            {
                list.RemoveAt(i);
                continue;
            }
            if (item.Right < Left - 0.2f) FallOff(item, leftEnd: true);
            else if (item.Left > Right + 0.2f) FallOff(item, leftEnd: false);
            else i++;
        }
    }

    // Off the left end it drops in front of the belt, off the right end behind it; where it lands it is let go.
    private void FallOff(IObject item, bool leftEnd)
    {
        RemoveIObject(item);
        var target = item.PositionAfterSettingBottom(leftEnd ? Bottom - 1f : Bottom + 0.3f);
        target.Z = Node.Position.Z + (leftEnd ? -0.1f : 0.1f);
        var motion = LerpFunction.GetLerpFunction(EasingFunction.EaseOutBounce, 0.01f, null);
        motion.OnFinish = OnLanded;
        item.MoveTo(target, motion, isLocal: false);
    }

    /// <summary>A fallen item has landed: it is let go there, by its own rules.</summary>
    public static void OnLanded(IObject iObject) => iObject.OnReleased();
}
