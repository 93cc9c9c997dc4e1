using System.Numerics;
using Core.Enitites;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>A surprise: a tap plays its animation (the trigger "isClicked") and its sound. It is never carried.</summary>
public class IOOnTapAnimation : IObject
{
    /// <summary>The animator on the prop's own node, set at Init.</summary>
    public Animator? Animator;

    /// <summary>Played at each tap; none is silent.</summary>
    public AudioClip? tapSound;

    /// <summary>
    /// A finger that moves off it pans the view, as on the bare wall: for scenery as wide as a window pane,
    /// which would otherwise leave little of the wall to look around from. A tap still answers.
    /// </summary>
    public bool dragPansView;

    /// <summary>A window pane: a tap where something outside shows through it (<see cref="FarSight"/>) is that thing's.</summary>
    public bool pane;

    // How far a finger moves from where it went down before the view takes it over.
    private const float PAN_HANDOVER = 0.3f;

    private Vector2 downAt;

    /// <inheritdoc/>
    public override void Init()
    {
        Animator = GetComponent<Animator>();
        isStatic = true;
        if (Animator is null) World.Log.Error($"'{Node.Path}' has no Animator; a tap only plays its sound", Node);
    }

    /// <inheritdoc/>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        var taken = base.OnPointerDown(worldPoint, pointerId);
        if (taken == this) downAt = worldPoint;
        return taken;
    }

    /// <summary>Keeps the finger, or hands it to the view's panning once it has moved off (see <see cref="dragPansView"/>).</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (!dragPansView || pointerId != draggingPointerId || Vector2.DistanceSquared(worldPoint, downAt) < PAN_HANDOVER * PAN_HANDOVER
            || iSystem?.ScrollingListner is not { } view)
            return base.OnPointerDrag(worldPoint, pointerId);
        draggingPointerId = EMPTY;
        return view.OnPointerDown(worldPoint, pointerId) ?? this;
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (pane && SeenThrough(downAt) is { } far)
        {
            PlaySound(far.Answer(), force: true);
            return true;
        }
        Animator?.SetTrigger(IOAnimation.TRIGGER_CLICKED);
        PlaySound(tapSound, force: true);
        return true;
    }

    private readonly List<FarSight> outside = [];

    // What of the view outside shows at the point, nearest first.
    private FarSight? SeenThrough(Vector2 worldPoint)
    {
        if (iSystem is null) return null;
        outside.Clear();
        iSystem.Node.GetComponentsInChildren(outside);
        FarSight? seen = null;
        foreach (var f in outside)
            if (f.Shows(worldPoint) && (seen is null || f.Node.Position.Z < seen.Node.Position.Z)) seen = f;
        return seen;
    }

    /// <summary>Tints the picture on the prop's own node until the next tint.</summary>
    public void SetTintColor(Color color)
    {
        if (GetComponent<SpriteRenderer>() is { } r) r.color = color;
    }
}
