using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>
/// A chair: it seats one monster (or, unless it is for monsters only, one thing) on its seat line. A
/// movable chair is carried with whoever sits on it; a chair that is part of the scenery lets a touch go
/// through to its sitter.
/// </summary>
public class IOChair : IObject
{
    /// <summary>Takes monsters only.</summary>
    public bool characterOnly;

    /// <summary>The seat point in the chair's space: x and z of the seated node, y the seat height.</summary>
    public Vector3 baseLine;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.CHAIR;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.CONVEYOR_BELT);
        releasedClip ??= LoadClip("Audio/drop");
    }

    /// <summary>
    /// True when something sits here: a direct child node, switched on itself, that carries an object. A
    /// sitter switched off on its own (a burger waiting to come back at its plate) does not block the chair;
    /// one hidden only because its room is not shown still counts, since its own switch is on.
    /// </summary>
    public bool IsOccupied()
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroying && child.GetComponent<IObject>() is not null) return true;
        }
        return false;
    }

    /// <summary>Seats a released thing on a free chair: a monster by its seat line, anything else by its box.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the seat, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        if (IsOccupied()) return false;
        if (characterOnly && interactee.id != ID.CHARACTER) return false;
        float seatY = Node.TransformPoint(baseLine).Y;
        interactee.SetParent(this, null);
        float y = Node.InverseTransformPoint(interactee.PositionAfterSettingBottom(seatY)).Y;
        if (interactee.GetComponent<ChairLine>() is { } line) y = baseLine.Y - line.restingLine;
        interactee.MoveTo(new Vector3(baseLine.X, y, baseLine.Z), null, isLocal: true);
        PlaySound(releasedClip, force: true);
        Life.Poke(this, Life.LANDED);
        return true;
    }

    /// <summary>
    /// Now and then (every 15 frames) a movable chair standing free steps back inside the room if its
    /// sitter, wider than the chair, sticks out past the room's end (a chair let go right at the end).
    /// </summary>
    public override void IUpdate()
    {
        base.IUpdate();
        if (!isStatic && (Time.FrameCount + InstanceId) % 15 == 0) KeepInsideRoom();
    }

    /// <summary>A scenery chair lets the touch go on to its sitter; a movable one is picked up with it.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        isStatic ? null : base.OnPointerDown(worldPoint, pointerId);
}
