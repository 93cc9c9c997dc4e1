using System.Collections;
using System.Numerics;
using Core.Enitites;
using Library;
using Platform.Engine;
using Platform.Physics;

namespace Core.Systems;

/// <summary>
/// A room's background listener. It takes every touch no object takes: a drag pans the camera one to
/// one, the release flings it, and it eases back inside the soft limits; an object held at a screen edge
/// scrolls the view; the glide-in pan runs when the room is shown; parallax layers drift with the camera.
/// Camera x values here are in the camera's parent space (the room's), like the room's camera position.
/// </summary>
public class IOScrollingObject : IObject
{
    private const float AUTO_SCROLL_STEP = 0.15f;
    private const float FLING = 5f;
    private const float EASE = 0.1f;

    /// <summary>Distance from the screen centre, in viewport units, at which a dragged object scrolls the view.</summary>
    public float autoScrollThreshold = 0.4f;

    /// <summary>Ignore background drags and edge scrolling along x.</summary>
    public bool lockX;

    /// <summary>Ignore background drags and edge scrolling along y.</summary>
    public bool lockY = true;

    /// <summary>The pointer panning the background, or <see cref="IEntity.EMPTY"/>.</summary>
    protected int pointerId = EMPTY;

    /// <summary>The pointer whose held object scrolls the view at an edge, or <see cref="IEntity.EMPTY"/>.</summary>
    protected int autoScrollPointerId = EMPTY;

    /// <summary>World point of the panning finger at its last event, corrected for the camera's move.</summary>
    protected Vector3 lastTouch;

    /// <summary>The camera move asked for by the last drag event.</summary>
    protected Vector3 draggedDistance;

    /// <summary>Where the camera is heading (x only reaches it).</summary>
    protected Vector3 targetPosition;

    /// <summary>Hard limits of the camera's x.</summary>
    public float leftLimit, rightLimit;

    /// <summary>Limits of the target's x when nobody pans.</summary>
    public float leftLimitSoft, rightLimitSoft;

    /// <summary>World positions of the parallax layers at Init, index-aligned with <see cref="parallaxTransforms"/>.</summary>
    protected Vector3[] originalPositions = [];

    /// <summary>The parallax layers: the active nodes tagged "Parallax" when the scroller was set up.</summary>
    protected Node[] parallaxTransforms = [];

    /// <summary>The parallax depth: a layer at z = D stays fixed on the screen, at z = 0 fixed in the world.</summary>
    public float D = 100f;

    /// <summary>The running glide-in pan.</summary>
    public TaskHandle? panCameraTask;

    private int limitsWidth, limitsHeight;

    // The pan asked of the camera since the last update; what the limits held back of it is taken off
    // the finger's corrected point, which assumes the camera made the whole move.
    private float panAsked;

    /// <summary>Where the camera is heading.</summary>
    public Vector3 TargetPosition => targetPosition;

    /// <summary>The pointer panning the background, or <see cref="IEntity.EMPTY"/>.</summary>
    public int PanningPointerId => pointerId;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        var room = iSystem!;
        var cp = room.CameraPosition;
        targetPosition = new Vector3(cp.X, cp.Y, 0);
        if (room.GetComponent<BoxCollider>() is { } roomBox && MainCollider is { } box)
        {
            box.offset = roomBox.offset;
            box.size = roomBox.size;
        }
        ComputeLimits();
        // Every active layer of the scene: the other rooms are inactive while this one is shown.
        var layers = new List<Node>();
        World.FindWithTag("Parallax", layers);
        parallaxTransforms = [.. layers];
        originalPositions = new Vector3[parallaxTransforms.Length];
        for (int i = 0; i < parallaxTransforms.Length; i++) originalPositions[i] = parallaxTransforms[i].Position;
    }

    /// <summary>Never in the room's object map: the router reaches it as the last candidate.</summary>
    public override void OnRegistered() { }

    /// <inheritdoc/>
    public override void OnUnRegistered() { }

    /// <summary>Called by the room after its objects' updates: edge scroll, easing, limits, parallax.</summary>
    public override void IUpdate()
    {
        var room = iSystem;
        if (room is null) return;
        if (limitsWidth != World.Screen.Width || limitsHeight != World.Screen.Height) ComputeLimits();
        if (pointerId == EMPTY)
        {
            AutoScrollUpdate();
            targetPosition.X = Clamp(targetPosition.X, leftLimitSoft, rightLimitSoft);
        }
        float camX = room.CameraPosition.X;
        float t = pointerId == EMPTY ? EASE : 1f;
        float x = camX + (targetPosition.X - camX) * t;
        float placed = Clamp(x, leftLimit, rightLimit);
        room.CameraPositionX = placed;
        if (pointerId != EMPTY) lastTouch.X -= panAsked - (placed - camX);
        panAsked = 0;
        ParallaxUpdate();
    }

    /// <summary>Moves each parallax layer against the camera, by its depth.</summary>
    public void ParallaxUpdate()
    {
        float camX = CameraWorldX();
        for (int i = 0; i < parallaxTransforms.Length; i++)
        {
            var o = originalPositions[i];
            parallaxTransforms[i].Position = new Vector3(camX - (camX - o.X) * (D - o.Z) / D, o.Y, o.Z);
        }
    }

    // ---- pointer ----

    /// <summary>The first finger on the background pans; later ones are taken and ignored.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (this.pointerId != EMPTY) return this;
        this.pointerId = pointerId;
        lastTouch = new Vector3(worldPoint, 0);
        draggedDistance = Vector3.Zero;
        panAsked = 0;
        targetPosition = iSystem?.Camera?.Node.LocalPosition ?? targetPosition;
        OnSelected();
        return this;
    }

    /// <summary>The panning finger moved: the target follows it one to one.</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        var here = new Vector3(worldPoint, 0);
        var d = lastTouch - here;
        if (lockX) d.X = 0;
        if (lockY) d.Y = 0;
        d.Z = 0;
        draggedDistance = d;
        targetPosition += d;
        lastTouch = here + d;
        panAsked += d.X;
        return this;
    }

    /// <summary>The panning finger came up: fling by five times the last step.</summary>
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        offset = Vector2.Zero;
        lastTouch = Vector3.Zero;
        this.pointerId = EMPTY;
        targetPosition += FLING * draggedDistance;
        OnReleased();
        return this;
    }

    /// <summary>A short press on the background (moved or not: the scroller itself never moves) closes an open drawer.</summary>
    public override bool OnTap()
    {
        if (iSystem?.palette is { isShowing: true } p) p.TogglePalette(true);
        return true;
    }

    // ---- edge scrolling ----

    /// <summary>Steps the target toward a screen edge when the held pointer is near it; true when it did.</summary>
    public virtual bool AutoScroll(Vector2 viewportNormalized, int pointerId)
    {
        var v = viewportNormalized;
        if (!(!lockX && MathF.Abs(v.X) >= autoScrollThreshold || !lockY && MathF.Abs(v.Y) >= autoScrollThreshold)) return false;
        if (!lockX) targetPosition.X += Sign(v.X) * AUTO_SCROLL_STEP;
        if (!lockY) targetPosition.Y += Sign(v.Y) * AUTO_SCROLL_STEP;
        autoScrollPointerId = pointerId;
        return true;
    }

    /// <summary>While a finger rests at an edge with an object, keeps scrolling and keeps the object under it.</summary>
    public void AutoScrollUpdate()
    {
        if (autoScrollPointerId == EMPTY) return;
        var router = iSystem?.iInputSystem;
        var cam = iSystem?.Camera;
        if (router is null || cam is null) return;
        // Only while the finger still carries something: an object that let go of it by itself (the handset
        // gone home, taken too far) leaves a finger resting at the edge with nothing to scroll for.
        var listener = router.GetPointerEventListener(autoScrollPointerId);
        var e = router.GetPointerEventData(autoScrollPointerId);
        if (listener is null || listener.DraggingPointerId != autoScrollPointerId || e is null)
        {
            autoScrollPointerId = EMPTY;
            return;
        }
        var vp = cam.ScreenToViewport(new Vector3(e.position, 0));
        var v = new Vector2(vp.X - 0.5f, vp.Y - 0.5f);
        // The held object is carried by the view's move once the room has placed the camera
        // (IInputSystem.FollowView), so it keeps under the resting finger.
        if (!AutoScroll(v, autoScrollPointerId)) autoScrollPointerId = EMPTY;
    }

    // ---- glide-in ----

    /// <summary>Starts the glide-in pan from start to end (end kept inside the soft limits).</summary>
    public void StartPanning(float start, float end)
    {
        panEnd = Clamp(end, leftLimitSoft, rightLimitSoft);
        panCameraTask = StartTask(PanCamera(start, panEnd));
    }

    private float panEnd;

    /// <summary>Where the running glide-in will leave the view (the camera's x in the room), or null when none runs.</summary>
    public float? PanEnd => panCameraTask is { IsRunning: true } ? panEnd : null;

    /// <summary>Stops a running glide-in where it is.</summary>
    public void StopPAnning()
    {
        if (panCameraTask is null) return;
        StopTask(panCameraTask);
        panCameraTask = null;
    }

    private IEnumerator PanCamera(float start, float end)
    {
        targetPosition.X = start;
        if (iSystem is { } room) room.CameraPositionX = start;
        float progress = 0f;
        while (true)
        {
            targetPosition.X = EasingFunction.EaseOutQuad(start, end, progress);
            if (progress == 1f)
            {
                panCameraTask = null;
                yield break;
            }
            progress = Math.Clamp(progress + 0.01f, 0f, 1f);
            yield return null;
        }
    }

    // ---- helpers ----

    private void ComputeLimits()
    {
        limitsWidth = World.Screen.Width;
        limitsHeight = World.Screen.Height;
        var room = iSystem;
        var cam = room?.Camera;
        if (room is null || cam is null || MainCollider is null) return;
        float half = cam.orthographicSize * limitsWidth / limitsHeight;
        float left = Left, right = Right;
        if (cam.Node.Parent is { } space)
        {
            float sx = MathF.Abs(space.LossyScale.X);
            left = space.InverseTransformPoint(new Vector3(left, 0, 0)).X;
            right = space.InverseTransformPoint(new Vector3(right, 0, 0)).X;
            if (sx > 0) half /= sx;
        }
        leftLimit = left + half;
        rightLimit = right - half;
        // A room narrower than the view rests centred.
        if (leftLimit > rightLimit) leftLimit = rightLimit = (leftLimit + rightLimit) * 0.5f;
        leftLimitSoft = leftLimit;
        rightLimitSoft = rightLimit;
    }

    // The camera's world x as the room will place it after this frame's updates, so layers never lag a frame.
    private float CameraWorldX()
    {
        var room = iSystem;
        var cam = room?.Camera;
        if (room is null || cam is null) return 0f;
        var cp = room.CameraPosition;
        var local = new Vector3(cp.X, cp.Y, InteractiveSystem.CAMERA_Z);
        return cam.Node.Parent is { } space ? space.TransformPoint(local).X : local.X;
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private static float Sign(float v) => v >= 0 ? 1f : -1f;
}
