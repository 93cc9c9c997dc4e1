using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>
/// A table seen from the front. A thing let go on its lower part, between the legs, drops to the floor at
/// the table's foot, just in front of it; its upper part is left to the table top.
/// </summary>
public class IETable : IEWall
{
    /// <summary>Height above the node of the line between the table's lower part and its top.</summary>
    public float tableHalf;

    /// <summary>
    /// Takes a thing whose bottom is below the dividing line: it comes down onto a surface standing under the
    /// table (a plate, the bin) when there is one below it, else falls to the table's foot.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom >= Node.Position.Y + tableHalf) return false;
        if (IEGroundSurface.DropOnSurfaceBelow(iSystem, interactee)) return true;
        var target = interactee.PositionAfterSettingBottom(Bottom);
        target.Z = Node.Position.Z - depth;
        interactee.MoveTo(target, lerpFunction, isLocal: false);
        return true;
    }
}
