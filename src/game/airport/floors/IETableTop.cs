using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>
/// The top of a table: a thin floor band for cups, plates and bags. Monsters and chairs are not put on
/// tables; they go on to what lies behind (the table or the floor). A thing let go in the air above the
/// table comes down onto the top.
/// </summary>
public class IETableTop : IEGround
{
    /// <summary>Refuses monsters and chairs; anything else stands on the band where it is (or on a plate on it).</summary>
    public override bool OnHandleInteractee(IObject interactee) =>
        !IsRefused(interactee) && base.OnHandleInteractee(interactee);

    /// <summary>A thing falling onto the top from above: the same rule, then it lands on the top.</summary>
    public override bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint) =>
        !IsRefused(interactee) && base.OnHandleInteracteeFromTop(interactee, raycastPoint);

    /// <inheritdoc/>
    public override bool CatchesFromAbove => true;

    /// <summary>
    /// A thing falling onto the top lands a little in front of its back edge, spread so that things put on
    /// one after another do not stand on one line.
    /// </summary>
    public override bool CatchFromAbove(IObject interactee)
    {
        if (IsRefused(interactee)) return false;
        float y = Top - (Top - Bottom) * World.Random.Range(0.15f, 0.6f);
        return base.OnHandleInteracteeFromTop(interactee, new Vector3(interactee.Position.X, y, 0));
    }

    private static bool IsRefused(IObject interactee) => interactee.id is ID.CHARACTER or ID.CHAIR;
}
