using System.Numerics;
using Core.Enitites;
using Platform.Audio;
using Platform.Engine;

namespace Airport;

/// <summary>
/// The luggage trolley: it rolls only sideways between two markers, always at its own floor depth (it is
/// never lifted to the drag depth), rumbles while it rolls, and carries whatever is put on it.
/// </summary>
public class IOTrolley : IObject
{
    // Below this a frame's step counts as standing still.
    private const float ROLLING_STEP = 0.01f;

    /// <summary>Marker whose world x, read at Init, is the trolley's leftmost x.</summary>
    public Node? leftLimit;

    /// <summary>Marker whose world x, read at Init, is the trolley's rightmost x.</summary>
    public Node? rightLimit;

    /// <summary>Height above the trolley's bottom edge at which loaded things rest.</summary>
    public float localBottom = 1f;

    /// <summary>Upper end of the random depth offset of loaded things relative to the trolley.</summary>
    public float localZ = -0.1f;

    private float origZ;
    private float leftLimitX, rightLimitX;
    private AudioClip? clip;

    /// <summary>The trolley's own depth on its floor, fixed at Init.</summary>
    public float OrigZ => origZ;

    /// <summary>The span of x the trolley rolls in.</summary>
    public (float Left, float Right) Limits => (leftLimitX, rightLimitX);

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.TROLLEY;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.CHARACTER);
        speedMultiplier.Y = 0f;
        var ground = iSystem?.mainGround;
        if (ground is null || ground.IsDestroyed)
        {
            World.Log.Error($"trolley '{Node.Path}' is in no room with a main floor; it keeps its depth", Node);
            origZ = Node.Position.Z;
        }
        else origZ = ground.GetZOrder(Bottom);
        var p = Node.Position;
        OnPositionUpdate(new Vector3(p.X, p.Y, origZ));
        leftLimitX = LimitX(leftLimit, "left", float.NegativeInfinity);
        rightLimitX = LimitX(rightLimit, "right", float.PositiveInfinity);
        if (leftLimitX > rightLimitX)
        {
            World.Log.Error($"trolley '{Node.Path}': its left marker is right of its right one; they are swapped", Node);
            (leftLimitX, rightLimitX) = (rightLimitX, leftLimitX);
        }
        clip = LoadClip("Audio/trolley");
    }

    // A missing marker leaves that side bounded by the room alone (its floor brings the trolley back in).
    private float LimitX(Node? marker, string side, float open)
    {
        if (marker is { IsDestroyed: false }) return marker.Position.X;
        World.Log.Error($"trolley '{Node.Path}' has no {side} limit marker; it rolls as far as the room lets it", Node);
        return open;
    }

    /// <summary>Follows the finger sideways only, inside the markers, at the floor depth.</summary>
    public override void IUpdate()
    {
        if (draggingPointerId == EMPTY) return;
        currPos = touchPoint + offset;
        speed = currPos - prevPos;
        var p = Node.Position;
        prevPos = new Vector2(p.X, p.Y);
        float x = Math.Clamp(p.X + speed.X * speedMultiplier.X * Time.DeltaTime, leftLimitX, rightLimitX);
        var moved = OnPositionUpdate(new Vector3(x, p.Y + speed.Y * speedMultiplier.Y * Time.DeltaTime, origZ));
        OnMoved(new Vector2(moved.X, moved.Y) - prevPos);
    }

    /// <summary>Picked, but stays on the floor at its own depth.</summary>
    public override void OnSelected()
    {
        base.OnSelected();
        var p = Node.Position;
        OnPositionUpdate(new Vector3(p.X, p.Y, origZ));
    }

    /// <summary>The rumble runs while the trolley rolls and stops when it stands.</summary>
    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        // No log line here: this runs every frame of a drag.
        if (MathF.Abs(moveVector.X) > ROLLING_STEP) PlaySound(clip, force: false);
        else StopSound();
    }

    /// <summary>Let go, the trolley stands: its rumble stops before it is put down.</summary>
    public override void OnReleased()
    {
        StopSound();
        base.OnReleased();
    }

    /// <summary>
    /// A panning view carries the held trolley along sideways only: it never leaves its floor line or its
    /// markers, whatever the camera does (the drawer lowers the view).
    /// </summary>
    public override void OnViewMoved(Vector2 delta, int pointerId)
    {
        if (pointerId != draggingPointerId) return;
        var along = new Vector2(delta.X, 0);
        touchPoint += along;
        currPos += along;
        prevPos += along;
        var p = Node.Position;
        OnPositionUpdate(new Vector3(Math.Clamp(p.X + delta.X, leftLimitX, rightLimitX), p.Y, origZ));
    }

    /// <summary>Takes anything: it rides along, resting on the trolley just in front of it. Always true.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the trolley, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        interactee.SetParent(this, null);
        var target = interactee.PositionAfterSettingBottom(Bottom + localBottom);
        // Spread in depth, so two loads never share one.
        float z = Node.Position.Z + World.Random.Range(localZ - 0.2f, localZ);
        interactee.MoveTo(new Vector3(target.X, target.Y, z), null, isLocal: false);
        return true;
    }
}
