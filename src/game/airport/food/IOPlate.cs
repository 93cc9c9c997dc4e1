using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>A plate: it serves one thing at a time on its base line, and goes on floors, tables, hands and into the bin.</summary>
public class IOPlate : IObject
{
    /// <summary>The serving point in the plate's space: x and z where a served thing's node goes, y where its bottom rests.</summary>
    public Vector3 baseLine;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.PLATE;
        // The bin as well as its lid: a plate that is no longer wanted is thrown away like anything else.
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.CONVEYOR_BELT, ID.GROUNDSURFACE, ID.PLATE,
            ID.CHARACTER_HAND, ID.DUSTBIN_TOP, ID.BURGER, ID.DUSTBIN);
        groundHitClip = LoadClip("Audio/ceramic_impact");
    }

    /// <summary>The local position a thing takes on the plate: its bottom on the base line, at the line's x and z.</summary>
    public Vector3 GetPositionAfterInteraction(IObject interactee)
    {
        float seatY = Node.TransformPoint(baseLine).Y;
        var v = Node.InverseTransformPoint(interactee.PositionAfterSettingBottom(seatY));
        return new Vector3(baseLine.X, v.Y, baseLine.Z);
    }

    /// <summary>Serves the thing unless the plate already holds one.</summary>
    public override bool OnHandleInteractee(IObject interactee) => Take(interactee);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>A thing let go in the air above the plate, over the wall or the floor, comes down onto it by the same rule.</summary>
    public override bool CatchFromAbove(IObject interactee) => Take(interactee);

    private bool Take(IObject interactee)
    {
        // Never onto a plate it carries itself (one stacked on it).
        if (IsOccupied(except: interactee) || Node.IsDescendantOf(interactee.Node)) return false;
        interactee.SetParent(this, null);
        interactee.MoveTo(GetPositionAfterInteraction(interactee), null, isLocal: true);
        return true;
    }

    /// <summary>True when a thing that can be carried (shown or not) lies on the plate.</summary>
    public bool IsOccupied() => IsOccupied(null);

    // A thing written into the scene as the plate's child is served to it at the start, and must not count
    // against itself.
    private bool IsOccupied(IObject? except)
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<IObject>() is { } o && !ReferenceEquals(o, except)) return true;
        return false;
    }
}
