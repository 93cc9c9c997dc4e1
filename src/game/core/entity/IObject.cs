using System.Collections;
using System.Numerics;
using Core.Systems;
using Library;
using Library.Extensions;
using Platform.Audio;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Core.Enitites;

/// <summary>
/// An entity a child can touch: it has a touch collider on the touch layer, is held by one pointer at a
/// time and trails it, lifts in front of everything when picked, and when let go is either tapped or
/// offered to the entities under it, front to back, until one takes it.
/// </summary>
public abstract class IObject : IEntity, IComparable<IObject>
{
    // A tap is a release within this many frames of the press, with the object not moved.
    private const int TAP_FRAMES = 14;
    private const float TAP_MOVE_SQR = 1e-4f;
    // Above this the follow step would overshoot and ring; a slow frame follows a little slower instead.
    private const float MAX_FOLLOW_GAIN = 0.25f;
    /// <summary>The least width and height, in world units, of a touch area the object makes for itself.</summary>
    public const float MIN_TOUCH_SIZE = 0.9f;

    /// <summary>Touched and tapped like others, but never follows, lifts, detaches or is offered to anything.</summary>
    public bool isStatic;

    /// <summary>Node world position minus the touch point, taken at touch-down.</summary>
    protected Vector2 offset;

    /// <summary>The last follow velocity.</summary>
    protected Vector2 speed;

    /// <summary>The node's world x, y at the previous follow update.</summary>
    protected Vector2 prevPos;

    /// <summary>The follow target: touch point plus offset.</summary>
    protected Vector2 currPos;

    /// <summary>The latest world point of the holding pointer.</summary>
    protected Vector2 touchPoint;

    /// <summary>Follow gain per axis (per second).</summary>
    public Vector2 speedMultiplier = new(10f, 10f);

    /// <summary>The pointer holding the object; <see cref="IEntity.EMPTY"/> when none.</summary>
    protected int draggingPointerId = EMPTY;

    /// <summary>Kinds whose hover callbacks are tracked while the object is dragged.</summary>
    public IFilter onHoverFilter = new();

    /// <summary>Result buffer of the overlap query (one walk at a time per object).</summary>
    protected readonly Collider[] colliders = new Collider[50];

    /// <summary>Settings of the overlap query: every layer, triggers included once registered.</summary>
    protected ContactFilter contactFilter;

    /// <summary>The running <see cref="MoveTo"/> motion.</summary>
    protected TaskHandle? moveTask;

    // "Never": a release before any touch is not a tap.
    /// <summary>Frame of the last selection.</summary>
    protected int frameTouched = int.MinValue / 2;

    /// <summary>Local x, y right after the last selection.</summary>
    protected Vector2 posTouched;

    /// <summary>Played when picked.</summary>
    public AudioClip? pickClip;

    /// <summary>Played when a bouncing fall lands.</summary>
    public AudioClip? groundHitClip;

    /// <summary>Played when an entity accepts the released object.</summary>
    public AudioClip? releasedClip;

    /// <summary>The touch collider, found or made on first use.</summary>
    protected Collider? touchCollider;

    /// <summary>The entity the dragged object hovers over.</summary>
    protected IEntity? hoverInteractor;

    // Picked up by a finger and not yet put anywhere: such an object must not be left hanging when let go.
    private bool lifted;

    /// <summary>The pointer holding the object, or <see cref="IEntity.EMPTY"/>.</summary>
    public int DraggingPointerId => draggingPointerId;

    /// <summary>World position; writing goes through <see cref="OnPositionUpdate"/>.</summary>
    public Vector3 Position
    {
        get => Node.Position;
        set => OnPositionUpdate(value);
    }

    /// <summary>Local position, read and written directly.</summary>
    public Vector3 LocalPosition
    {
        get => Node.LocalPosition;
        set => Node.LocalPosition = value;
    }

    // How far a touch area made from the picture reaches past the picture's edge (world units).
    private const float PICTURE_PAD = 0.08f;

    /// <summary>
    /// The touch area: a collider on a direct child named "TouchCollider" when the template has one,
    /// otherwise one on a new such child, on the touch layer: the outline of the object's picture (so a thing
    /// behind it is reachable wherever its picture does not cover it), grown a little; without a picture, a
    /// box matching the main collider. Either is never under <see cref="MIN_TOUCH_SIZE"/> each way.
    /// </summary>
    public Collider TouchCollider
    {
        get
        {
            if (touchCollider is { IsDestroyed: false }) return touchCollider;
            touchCollider = Node.FindChild("TouchCollider")?.GetComponent<Collider>();
            if (touchCollider is not null)
            {
                // A hand-made area works only on the touch layer, whatever layer its template gave it.
                touchCollider.Node.Layer = World.Layers.NameToLayer(Layer.TOUCHABLE_9);
                return touchCollider;
            }
            var main = RequireMainCollider();
            var n = new Node(World, "TouchCollider") { Layer = World.Layers.NameToLayer(Layer.TOUCHABLE_9) };
            if (PictureArea() is { } outline)
            {
                var poly = n.AddComponent<PolygonCollider>();
                poly.points = outline;
                n.SetParent(Node, keepWorld: false);
                touchCollider = poly;
                return poly;
            }
            var box = n.AddComponent<BoxCollider>();
            // A cup or a pair of glasses is smaller than a small fingertip: the area grows to the least
            // size around the main box's centre (in the world, so a scaled-down prop grows as much).
            var scale = Node.LossyScale;
            box.size = new Vector2(MathF.Max(main.size.X, LeastLocal(scale.X)), MathF.Max(main.size.Y, LeastLocal(scale.Y)));
            box.offset = main.offset;
            // Local identity, so the touch area scales and turns with the object exactly as its main box does.
            n.SetParent(Node, keepWorld: false);
            touchCollider = box;
            return box;
        }
    }

    /// <summary>
    /// Fits a touch area made from the picture to the picture shown now (a monster sitting down, a cup hung
    /// on the rail); one the template made by hand is left as it is.
    /// </summary>
    public void FitTouchAreaToPicture()
    {
        if (!madeFromPicture || touchCollider is not PolygonCollider { IsDestroyed: false } poly) return;
        if (PictureArea() is { } outline) poly.points = outline;
    }

    private bool madeFromPicture;

    // The outline of the picture on the object's own node (shown or, for a monster whose body draws it,
    // kept there), in the node's units; null when there is none to trace.
    private Vector2[]? PictureArea()
    {
        var sprite = Node.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite is null) return null;
        var rows = sprite.Outline.Rows;
        if (rows.Count == 0) return null;
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        foreach (var r in rows)
        {
            left = MathF.Min(left, r.Left);
            right = MathF.Max(right, r.Right);
        }
        var scale = Node.LossyScale;
        float sx = MathF.Max(MathF.Abs(scale.X), 1e-6f), sy = MathF.Max(MathF.Abs(scale.Y), 1e-6f);
        float w = (right - left) * sx, h = (rows[0].Top - rows[^1].Bottom) * sy;
        var pad = new Vector2(MathF.Max(PICTURE_PAD, (MIN_TOUCH_SIZE - w) * 0.5f) / sx, MathF.Max(PICTURE_PAD, (MIN_TOUCH_SIZE - h) * 0.5f) / sy);
        var points = sprite.Outline.Polygon(pad);
        if (points.Length < 3) return null;
        var renderer = Node.GetComponent<SpriteRenderer>()!;
        if (renderer.flipX || renderer.flipY)
            for (int i = 0; i < points.Length; i++)
                points[i] = new Vector2(renderer.flipX ? -points[i].X : points[i].X, renderer.flipY ? -points[i].Y : points[i].Y);
        madeFromPicture = true;
        return points;
    }

    private static float LeastLocal(float scale) => MathF.Abs(scale) > 1e-6f ? MIN_TOUCH_SIZE / MathF.Abs(scale) : 0f;

    // ---- ordering ----

    /// <summary>Depth order: sorting ascending puts the farthest (largest z) first.</summary>
    public virtual int CompareTo(IObject? other)
    {
        if (other is null) return -1;
        float mine = Node.Position.Z, theirs = other.Node.Position.Z;
        return theirs > mine ? 1 : theirs < mine ? -1 : 0;
    }

    // ---- per frame ----

    /// <summary>Per-frame update by the room: a held object closes part of the gap to the finger.</summary>
    public virtual void IUpdate()
    {
        if (isStatic || draggingPointerId == EMPTY) return;
        currPos = touchPoint + offset;
        speed = currPos - prevPos;
        var p = Node.Position;
        prevPos = new Vector2(p.X, p.Y);
        float dt = Time.DeltaTime;
        float gx = MathF.Min(speedMultiplier.X * dt, MAX_FOLLOW_GAIN), gy = MathF.Min(speedMultiplier.Y * dt, MAX_FOLLOW_GAIN);
        var moved = OnPositionUpdate(new Vector3(p.X + speed.X * gx, p.Y + speed.Y * gy, p.Z));
        OnMoved(new Vector2(moved.X, moved.Y) - prevPos);
    }

    /// <summary>Every follow step and every write of <see cref="Position"/> passes here.</summary>
    public virtual Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        Node.Position = newPosition;
        return newPosition;
    }

    /// <summary>The instance id of the touch collider: the object's key in its room's object map.</summary>
    public virtual int GetTouchableInstanceID() => TouchCollider.InstanceId;

    // ---- pointer ----

    /// <summary>A pointer went down on the object; returns the object that takes it, or null.</summary>
    public virtual IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (draggingPointerId != EMPTY) return null;
        touchPoint = worldPoint;
        draggingPointerId = pointerId;
        OnSelected();
        // The grip is taken where the pick left the thing: lifting it off a holder can move it (a lid taken
        // off a bin mid-gulp comes back to the bin's own size), and the finger holds it there.
        var p = Node.Position;
        offset = new Vector2(p.X - worldPoint.X, p.Y - worldPoint.Y);
        prevPos = currPos = new Vector2(p.X, p.Y);
        return this;
    }

    /// <summary>The holding pointer moved; the object follows in its next update.</summary>
    public virtual IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        touchPoint = worldPoint;
        iSystem?.iInputSystem?.AutoScroll();
        return this;
    }

    /// <summary>The holding pointer came up: tap or release.</summary>
    public virtual IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        draggingPointerId = EMPTY;
        OnReleased();
        return this;
    }

    /// <summary>
    /// The view moved under the holding finger by <paramref name="delta"/> world units: the object, its
    /// finger and its follow all move by as much, so on the screen it keeps its place under the finger
    /// and trails only the finger's own movement.
    /// </summary>
    public virtual void OnViewMoved(Vector2 delta, int pointerId)
    {
        if (isStatic || pointerId != draggingPointerId) return;
        touchPoint += delta;
        currPos += delta;
        prevPos += delta;
        var p = Node.Position;
        OnPositionUpdate(new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z));
    }

    /// <summary>Picked: a movable object detaches to the room, lifts to the drag depth and plays its pick sound.</summary>
    public virtual void OnSelected()
    {
        Stub.In(World).LogEvent("Object Selected", "Name", Node.Name);
        if (!isStatic)
        {
            SetParent(null, null);
            OnPositionUpdate(Node.Position.SetZ(InteractiveSystem.DRAG_Z_ORDER));
            StopMove();
            PlayPickSound();
            lifted = true;
        }
        frameTouched = Time.FrameCount;
        var local = Node.LocalPosition;
        posTouched = new Vector2(local.X, local.Y);
    }

    // ---- release and hover ----

    /// <summary>Hover tracking after each follow step.</summary>
    public virtual void OnMoved(Vector2 moveVector)
    {
        if (isStatic) return;
        if (hoverInteractor is not null)
        {
            if (IsOverlapAABB(hoverInteractor) && OnHoverStay(hoverInteractor)) return;
            OnHoverExit(hoverInteractor);
            hoverInteractor = null;
            return;
        }
        if (onHoverFilter.IsEmpty()) return;
        foreach (var candidate in GetCastedInteractors(onHoverFilter))
        {
            if (!OnHoverEnter(candidate)) continue;
            hoverInteractor = candidate;
            break;
        }
    }

    /// <summary>Let go: a tap, or offered front to back to the entities under it until one accepts.</summary>
    public virtual void OnReleased()
    {
        PlayKeeper.Of(World)?.Changed(); // whatever comes of it is kept a moment later
        var local = Node.LocalPosition;
        if (Time.FrameCount - frameTouched <= TAP_FRAMES
            && (posTouched - new Vector2(local.X, local.Y)).LengthSquared() < TAP_MOVE_SQR
            && OnTap()) return;
        if (isStatic) return;
        bool wasLifted = lifted;
        lifted = false;
        if (hoverInteractor is not null)
        {
            OnHoverExit(hoverInteractor);
            hoverInteractor = null;
        }
        foreach (var candidate in GetCastedInteractors(onReleaseFilter))
        {
            if (!OnHandleInteractor(candidate)) continue;
            Stub.In(World).LogEvent("Interaction", "Interactee", Node.Name, "Interactor", candidate.Node.Name);
            World.Log.Debug(Node.Name + " handled By " + candidate, candidate.Node);
            PlaySound(releasedClip, force: true);
            return;
        }
        // Something the room set down where nothing takes it stays as it was placed, unless it lies
        // outside the room; a thing a finger lifted is never left hanging at the drag depth.
        if (wasLifted || !InsideRoom()) OnReleasedOverNothing();
    }

    private bool InsideRoom()
    {
        if (iSystem?.GetComponent<BoxCollider>() is not { } area || MainCollider is not { } box) return true;
        var r = area.Bounds;
        var b = box.Bounds;
        var (left, right) = CarriedSpan();
        return r.Contains(b.Min) && r.Contains(b.Max) && left >= r.Min.X && right <= r.Max.X;
    }

    private readonly List<IObject> carried = [];

    /// <summary>
    /// Glides the object back inside its room when it, or what it carries, sticks out past the room's ends
    /// (a monster at the room's end given a bag in its outer hand). Only one standing free on a floor or a
    /// surface moves; one held, seated or on its way stays as it is.
    /// </summary>
    public void KeepInsideRoom()
    {
        if (iSystem?.GetComponent<BoxCollider>() is not { } area || IsMoving || DraggingPointerId != EMPTY) return;
        if (Parent is not (null or IEGroundSurface)) return;
        var room = area.Bounds;
        var (left, right) = CarriedSpan();
        float dx = left < room.Min.X ? room.Min.X - left : right > room.Max.X ? room.Max.X - right : 0f;
        if (dx == 0f) return;
        MoveTo(Position + new Vector3(dx, 0, 0), null, isLocal: false);
    }

    /// <summary>
    /// The world x span of the object's box and the boxes of everything it carries (a bag in a monster's
    /// hand): what is kept inside the room is the whole of it, so no part is left past the room's end.
    /// </summary>
    public (float Left, float Right) CarriedSpan()
    {
        float left = Left, right = Right;
        carried.Clear();
        Node.GetComponentsInChildren(carried);
        foreach (var o in carried)
        {
            if (o == this || o.MainCollider is not { } c) continue;
            var b = c.Bounds;
            left = MathF.Min(left, b.Min.X);
            right = MathF.Max(right, b.Max.X);
        }
        return (left, right);
    }

    /// <summary>
    /// Nothing under the object took it (let go above the room, below the floor or past its ends): the
    /// room's floor catches it, so it never hangs at the drag depth out of a child's reach.
    /// </summary>
    protected virtual void OnReleasedOverNothing()
    {
        var ground = iSystem?.mainGround;
        if (ground is null || ground.IsDestroyed || !ground.CatchStray(this))
            World.Log.Warn($"{Node.Name} was let go where nothing takes it and its room has no floor to catch it", Node);
    }

    /// <summary>The dragged object came over an entity of its hover filter; true makes it the target.</summary>
    public virtual bool OnHoverEnter(IEntity interactor) => false;

    /// <summary>Still over the target; true keeps it.</summary>
    public virtual bool OnHoverStay(IEntity interactor) => false;

    /// <summary>Left the target.</summary>
    public virtual bool OnHoverExit(IEntity interactor) => false;

    /// <summary>A tap; true consumes it.</summary>
    public virtual bool OnTap() => false;

    /// <summary>Offers this object to a receiver; true when it took it.</summary>
    public virtual bool OnHandleInteractor(IEntity intercator) => intercator.OnHandleInteractee(this);

    /// <summary>Plays the ground-hit sound (restarting it).</summary>
    public virtual void PlayGroundHitSound() => PlaySound(groundHitClip, force: true);

    /// <summary>Plays the pick sound (restarting it).</summary>
    public virtual void PlayPickSound() => PlaySound(pickClip, force: true);

    /// <summary>
    /// The registered entities of this room under the object whose kind is in the filter, front to back
    /// (and nearest first among near-equal depths). The query runs on the first advance.
    /// </summary>
    public IEnumerable<IEntity> GetCastedInteractors(IFilter filter)
    {
        var main = MainCollider;
        var room = iSystem;
        if (main is null || room is null) yield break;
        int count = World.Physics.OverlapCollider(main, contactFilter, colliders);
        SortColliders(count, colliders);
        for (int i = 0; i < count; i++)
        {
            var entity = room.GetIEntityByInstanceId(colliders[i].InstanceId);
            if (entity is not null && filter.IsMatch(entity.id)) yield return entity;
        }
    }

    /// <summary>Sorts each run of colliders less than 0.07 apart in depth by distance from this object, nearest first.</summary>
    public void SortColliders(int count, Collider[] colliders)
    {
        if (count < 2) return;
        int runStart = -1, runEnd = -1;
        for (int i = 0; i < count - 1; i++)
        {
            float d = colliders[i + 1].Node.Position.Z - colliders[i].Node.Position.Z;
            if (d < 0.07f)
            {
                if (runStart < 0) runStart = i;
                runEnd = i + 1;
            }
            else if (runStart >= 0)
            {
                SortList(colliders, runStart, runEnd);
                runStart = -1;
            }
        }
        if (runStart >= 0) SortList(colliders, runStart, runEnd);
    }

    /// <summary>Selection sort of positions from..to (inclusive), nearest node pivot first; ties keep their order.</summary>
    public void SortList(Collider[] colliders, int from, int to)
    {
        var me = Node.Position;
        for (int p = from; p < to; p++)
        {
            for (int q = p + 1; q <= to; q++)
            {
                float dp = Vector3.DistanceSquared(me, colliders[p].Node.Position);
                float dq = Vector3.DistanceSquared(me, colliders[q].Node.Position);
                if (dq < dp) (colliders[p], colliders[q]) = (colliders[q], colliders[p]);
            }
        }
    }

    // ---- motion ----

    /// <summary>
    /// Moves the object to <paramref name="newPos"/>: the depth at once, x and y eased over frames by the
    /// recipe (null: linear over about a fifth of a second). A new move cuts off the old one. An object that
    /// is out of the play (its room is not shown) has nobody to watch it glide: it is put there at once.
    /// </summary>
    public void MoveTo(Vector3 newPos, LerpFunction? lerpFunction, bool isLocal)
    {
        if (isLocal) Node.LocalPosition = Node.LocalPosition.SetZ(newPos.Z);
        else Node.Position = Node.Position.SetZ(newPos.Z);
        StopMove();
        (moveTarget, moveRecipe, moveIsLocal, moveOpen) = (newPos, lerpFunction, isLocal, true);
        if (IsActiveAndEnabled) moveTask = StartTask(Move(newPos, lerpFunction, isLocal));
        else EndMoveNow();
    }

    /// <summary>Where the object will rest (world): the end of the motion under way, else where it is.</summary>
    public Vector3 RestingPosition =>
        !moveOpen ? Node.Position
        : !moveIsLocal ? moveTarget
        : Node.Parent is { } p ? p.TransformPoint(moveTarget) : moveTarget;

    /// <summary>True while a <see cref="MoveTo"/> motion runs.</summary>
    public bool IsMoving => moveTask is { IsRunning: true };

    /// <summary>
    /// Ends a running motion at once where it was going, as if its last step had come: its finish runs
    /// (which may start another). For a room switched off while things are still on their way.
    /// </summary>
    public void FinishMove()
    {
        if (!IsMoving) return;
        StopTask(moveTask);
        EndMoveNow();
    }

    private void StopMove()
    {
        moveOpen = false;
        moveRecipe = null;
        if (moveTask is null) return;
        StopTask(moveTask);
        moveTask = null;
    }

    // The motion under way. Its task stops with the object (a room switch hides the room), so the motion
    // is ended at its target then: a fall never hangs in the air waiting for a room that comes back later.
    private Vector3 moveTarget;
    private LerpFunction? moveRecipe;
    private bool moveIsLocal, moveOpen;
    // Finish callbacks that start the next motion while hidden run that one to its end too, a few deep.
    private int endingDepth;
    private const int MAX_ENDED_CHAIN = 8;

    private void EndMoveNow()
    {
        moveTask = null;
        if (!moveOpen) return;
        moveOpen = false;
        var recipe = moveRecipe;
        moveRecipe = null;
        if (moveIsLocal) Node.LocalPosition = moveTarget;
        else Position = moveTarget;
        if (recipe?.OnFinish is not { } done || endingDepth >= MAX_ENDED_CHAIN) return;
        endingDepth++;
        try { done(this); }
        finally { endingDepth--; }
    }

    private IEnumerator Move(Vector3 target, LerpFunction? recipe, bool isLocal)
    {
        var start = isLocal ? Node.LocalPosition : Node.Position;
        float step = recipe?.step ?? Time.DeltaTime * 5f;
        var curve = recipe?.function ?? EasingFunction.Linear;
        var wait = recipe?.wait;
        bool sound = recipe?.playGroundHitSound ?? false;
        float progress = 0f;
        while (true)
        {
            var p = Vector3Extension.Lerp(start, target, progress, curve);
            if (isLocal) Node.LocalPosition = p;
            else Position = p;
            if (progress > 1f / 2.75f && sound)
            {
                PlayGroundHitSound();
                sound = false;
            }
            else if (progress >= 1f)
            {
                // Cleared first: the callback may start the next move.
                moveTask = null;
                moveOpen = false;
                moveRecipe = null;
                recipe?.OnFinish?.Invoke(this);
                yield break;
            }
            yield return wait;
            progress += step;
        }
    }

    // ---- lifecycle ----

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        groundHitClip ??= LoadClip("Audio/ground_hit");
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The engine has already stopped the task; the motion it left unfinished ends now, while the object
        // is still registered with its room. A node on its way out has no place to be put.
        if (moveOpen && !Node.IsDestroying) EndMoveNow();
        moveOpen = false;
        moveTask = null;
        base.OnDisable();
    }

    /// <inheritdoc/>
    public override void OnRegistered()
    {
        iSystem!.RegisterIObject(this);
        iSystem.RegisterTouchCollider(TouchCollider, this);
        contactFilter.UseTriggers = true;
    }

    /// <inheritdoc/>
    public override void OnUnRegistered()
    {
        iSystem!.UnRegisterIObject(this);
        iSystem.UnRegisterTouchCollider(TouchCollider, this);
    }
}
