using System.Collections;
using System.Numerics;
using Airport;
using Core.Systems;
using Library;
using Platform.Assets;
using Platform.Engine;
using Platform.Physics;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Core.Enitites;

/// <summary>
/// The character drawer shared by the rooms: it hangs under the active room's camera and slides up from below,
/// and the room's camera rises with it so the room is not hidden. It holds a strip of characters cloned at
/// start; the strip scrolls with a finger, a character is pulled out upward and put back by dropping it on the
/// open drawer, between the two it lands between. A tap on a locked character asks to unlock it.
/// </summary>
public class IEPalette : IObject
{
    /// <summary>How far (world units) a finger must rise above its press to pull an item out.</summary>
    public const float DRAG_THRESHOLD = 0.5f;

    /// <summary>Width of one slot in the strip.</summary>
    public const float SLOT = 3f;

    /// <summary>The drawer and the camera slide this many units a second.</summary>
    public const float SLIDE_SPEED = 15f;

    /// <summary>The templates the strip is made from (template paths), shown right to left.</summary>
    public List<string> templates = [];

    /// <summary>The items in the strip, left to right.</summary>
    public List<IObject> list = [];

    /// <summary>The strip node: the items are its children.</summary>
    public Node? contents;

    /// <summary>The pointer that pressed the drawer, or <see cref="IEntity.EMPTY"/>.</summary>
    public int dragPointerId = EMPTY;

    /// <summary>The press point.</summary>
    public Vector2 dragStart;

    /// <summary>The item under the press, or null.</summary>
    public IObject? dragObject;

    /// <summary>Drawer open.</summary>
    public bool isShowing;

    /// <summary>Height of the drawer's colliders.</summary>
    public float height = 2f;

    /// <summary>Local position under the room camera when open.</summary>
    public Vector2 showPosition = Vector2.Zero;

    /// <summary>Local position under the room camera when closed.</summary>
    public Vector2 hidePosition = new(0, -10);

    /// <summary>The room camera's y while the drawer is open.</summary>
    public float showPositionCamera;

    /// <summary>The room camera's y while the drawer is closed.</summary>
    protected float origCamPos;

    /// <summary>Items jump to their slots.</summary>
    protected LerpFunction direct = LerpFunction.GetLerpFunction(EasingFunction.Linear, 1f, null);

    /// <summary>Items glide to their slots in about 20 frames.</summary>
    protected LerpFunction bounceBack = LerpFunction.GetLerpFunction(EasingFunction.EaseOutCubic, 0.05f, null);

    /// <summary>Init has run (it must run only once, whichever room asks).</summary>
    protected bool isInitialized;

    /// <summary>The toggle control's node (the drawer's first canvas), or null when the drawer has none.</summary>
    public Node? toggleButton;

    /// <summary>Target local position of the strip (x only).</summary>
    public Vector3 targetPosition;

    /// <summary>The strip's local position; y and z stay as at Init.</summary>
    public Vector3 newContentPosition;

    /// <summary>Hard and soft limits of the strip's local x.</summary>
    public float leftLimit, rightLimit, leftLimitSoft, rightLimitSoft;

    /// <summary>World x of the previous and the latest drag event.</summary>
    public float lastTouchX, currentTouchX;

    /// <summary>The lock of the locked character under the current press, while the press is still a tap.</summary>
    public CharacterLock? charSelected;

    /// <summary>The running slides, or null.</summary>
    public TaskHandle? slideTask, cameraTask;

    private readonly Dictionary<IObject, string> templateOf = [];

    /// <summary>The template a character of the strip was made from, or null for one that came from a room.</summary>
    public string? TemplateOf(IObject item) => templateOf.GetValueOrDefault(item);

    private float ViewWidth => iSystem is { cameraSize.X: > 0 } room ? room.cameraSize.X : 17.8f;

    /// <inheritdoc/>
    public override void Init()
    {
        if (isInitialized) return;
        id = ID.PALETTE;
        isStatic = true;
        if (contents is null)
        {
            contents = new Node(World, "Contents");
            contents.SetParent(Node, keepWorld: false);
        }
        list = [];
        var resources = World.GetService<Resources>();
        foreach (var path in templates)
        {
            var clone = resources?.Instantiate(path);
            if (clone?.GetComponent<IObject>() is not { } item)
            {
                Log.Warn($"the drawer cannot hold '{path}': {(clone is null ? "it did not load" : "it is no object")}", Node);
                if (clone is not null) World.Destroy(clone);
                continue;
            }
            clone.Position = new Vector3(0, 999, 0);
            templateOf[item] = path;
            AddIObject(item, -1);
        }
        var p = isShowing ? showPosition : hidePosition;
        Node.LocalPosition = new Vector3(p, 0);
        UpdatePositions(direct);
        if (MainCollider is { } main) { main.size = new Vector2(ViewWidth, height); main.offset = Vector2.Zero; }
        if (TouchCollider is BoxCollider touch) { touch.size = new Vector2(ViewWidth, height); touch.offset = Vector2.Zero; }
        TouchCollider.Node.SetActive(isShowing);
        origCamPos = iSystem?.CameraPosition.Y ?? 0f;
        isInitialized = true;
        newContentPosition = targetPosition = contents.LocalPosition;
        // The control is a screen overlay placed by its own layout; a drawer without one still opens from a tap
        // on the room and from code.
        toggleButton = Node.GetComponentInChildren<Canvas>(includeInactive: true)?.Node;
        if (toggleButton is null) Log.Warn($"the drawer '{Node.Path}' has no toggle button", Node);
    }

    /// <summary>Puts an item into the strip at <paramref name="i"/> (clamped), under the strip node.</summary>
    public void AddIObject(IObject iObject, int i)
    {
        iObject.SetParent(this, contents);
        list.Remove(iObject);
        list.Insert(Math.Clamp(i, 0, list.Count), iObject);
    }

    /// <summary>Takes an item out of the strip into the room around it.</summary>
    public void RemoveIObject(IObject iObject)
    {
        iObject.SetParent(null, null);
        iObject.StopAllTasks();
        list.Remove(iObject);
    }

    /// <summary>The first item whose touch area holds the point, or null.</summary>
    public IObject? GetDragObject(Vector2 worldPoint) =>
        list.FirstOrDefault(o => !o.IsDestroyed && o.TouchCollider.Bounds.Contains(worldPoint));

    /// <summary>Sends every item to its slot, 3 units apart around the strip's origin, and sets the limits.</summary>
    public void UpdatePositions(LerpFunction lerp)
    {
        list.RemoveAll(o => o is null || o.IsDestroyed || o.Node.IsDestroying);
        int n = list.Count;
        leftLimit = -SLOT / 2 * n;
        rightLimit = SLOT / 2 * n;
        leftLimitSoft = MathF.Min(leftLimit + ViewWidth / 2, 0);
        rightLimitSoft = MathF.Max(rightLimit - ViewWidth / 2, 0);
        for (int i = 0; i < n; i++)
            list[i].MoveTo(new Vector3(-SLOT / 2 * n + SLOT / 2 + SLOT * i, 0, 0), Copy(lerp), isLocal: true);
    }

    private static LerpFunction Copy(LerpFunction l) => LerpFunction.GetLerpFunction(l.function, l.step, l.wait);

    /// <inheritdoc/>
    public override void IUpdate()
    {
        if (contents is null) return;
        bool held = dragPointerId != EMPTY;
        if (!held) targetPosition.X = Math.Clamp(targetPosition.X, leftLimitSoft, rightLimitSoft);
        var x = contents.LocalPosition.X;
        x += (targetPosition.X - x) * (held ? 1f : 0.1f);
        x = Math.Clamp(x, leftLimit, rightLimit);
        contents.LocalPosition = new Vector3(x, newContentPosition.Y, newContentPosition.Z);
    }

    /// <inheritdoc/>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (dragPointerId != EMPTY || contents is null) return null;
        dragObject = GetDragObject(worldPoint);
        charSelected = dragObject is { id: ID.CHARACTER } ? dragObject.GetComponent<CharacterLock>() : null;
        if (charSelected is { IsDestroyed: true }) charSelected = null;
        dragStart = worldPoint;
        var strip = contents.Position;
        offset = new Vector2(strip.X, strip.Y) - worldPoint;
        dragPointerId = pointerId;
        targetPosition = contents.LocalPosition;
        currentTouchX = lastTouchX = worldPoint.X;
        return this;
    }

    /// <inheritdoc/>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId || contents is null) return null;
        if (dragObject is { IsDestroyed: false } item && worldPoint.Y - dragStart.Y >= DRAG_THRESHOLD && !IsLocked(item))
        {
            dragPointerId = EMPTY;
            charSelected = null;
            dragObject = null;
            Stub.In(World).LogEvent("Picked From Palette", "Name", item.Node.Name);
            RemoveIObject(item);
            UpdatePositions(bounceBack);
            return item.OnPointerDown(worldPoint, pointerId);
        }
        charSelected = null;
        lastTouchX = currentTouchX;
        currentTouchX = worldPoint.X;
        var strip = contents.Position;
        var local = Node.InverseTransformPoint(new Vector3(worldPoint.X + offset.X, strip.Y, strip.Z));
        targetPosition = local;
        return this;
    }

    /// <inheritdoc/>
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        var tapped = charSelected;
        charSelected = null;
        dragPointerId = EMPTY;
        targetPosition.X += (currentTouchX - lastTouchX) * 5f;
        dragObject = null;
        if (tapped is { IsDestroyed: false }) tapped.TryRemoveLock();
        return this;
    }

    /// <summary>Putting an item back: taken when the drawer is open, in the slot where it was let go.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!isShowing || interactee == this) return false;
        interactee.SetISystem(null);
        list.Remove(interactee);
        float x = interactee.Node.Position.X;
        int index = list.FindIndex(o => o.Node.Position.X > x);
        AddIObject(interactee, index < 0 ? list.Count : index);
        UpdatePositions(bounceBack);
        return true;
    }

    /// <summary>Opens a closed drawer or closes an open one, sliding (lerp) or at once; the camera follows.</summary>
    public virtual void TogglePalette(bool lerp)
    {
        isShowing = !isShowing;
        var target = new Vector3(isShowing ? showPosition : hidePosition, 10f);
        StopTask(slideTask);
        slideTask = null;
        if (lerp) slideTask = StartTask(SlidePalette(target));
        else Node.LocalPosition = target;
        float targetY = isShowing ? showPositionCamera : origCamPos;
        StopTask(cameraTask);
        cameraTask = null;
        if (lerp) cameraTask = StartTask(SlideCamera(targetY));
        else if (iSystem is { } room) room.CameraPositionY = targetY;
        TouchCollider.Node.SetActive(isShowing);
    }

    /// <summary>The toggle control's click: slides.</summary>
    public void Toggle() => TogglePalette(true);

    /// <summary>Slides the drawer to <paramref name="target"/> at <see cref="SLIDE_SPEED"/>.</summary>
    public IEnumerator SlidePalette(Vector3 target)
    {
        while (Node.LocalPosition != target)
        {
            Node.LocalPosition = MoveTowards(Node.LocalPosition, target, SLIDE_SPEED * Time.DeltaTime);
            yield return null;
        }
        slideTask = null;
    }

    /// <summary>Slides the room's camera to <paramref name="targetY"/> at <see cref="SLIDE_SPEED"/>.</summary>
    public IEnumerator SlideCamera(float targetY)
    {
        if (iSystem is not { } room) { cameraTask = null; yield break; }
        float y = room.CameraPosition.Y;
        while (y != targetY && ReferenceEquals(room, iSystem))
        {
            float step = SLIDE_SPEED * Time.DeltaTime;
            room.CameraPositionY = MathF.Abs(targetY - y) <= step ? targetY : y + MathF.Sign(targetY - y) * step;
            y = room.CameraPosition.Y;
            yield return null;
        }
        cameraTask = null;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    private static bool IsLocked(IObject item) => item.id == ID.CHARACTER && item.GetComponent<CharacterLock>() is { IsDestroyed: false };

    /// <summary>Moves the drawer into a room: registered there, under its camera, closed; its items met that room once.</summary>
    public void SwitchISystem(InteractiveSystem room)
    {
        SetISystem(room);
        room.SetPalette(this);
        Node.LocalPosition = new Vector3(hidePosition, 10f);
        foreach (var item in list.ToList())
        {
            if (item.IsDestroyed) continue;
            item.SetISystem(room);
            item.SetISystem(null);
        }
    }
}
