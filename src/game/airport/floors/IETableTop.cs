using System.Numerics;
using Core.Enitites;

namespace Airport;

/// <summary>
/// The top of a table: a thin floor band for cups, plates and bags. Monsters and chairs are not put on
/// tables; they go on to what lies behind (the table or the floor).
/// </summary>
public class IETableTop : IEGround
{
    /// <summary>Refuses monsters and chairs; anything else stands on the band where it is.</summary>
    public override bool OnHandleInteractee(IObject interactee) =>
        !IsRefused(interactee) && base.OnHandleInteractee(interactee);

    /// <summary>A thing falling onto the top from above: the same rule, then it lands on the top.</summary>
    public override bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint) =>
        !IsRefused(interactee) && base.OnHandleInteracteeFromTop(interactee, raycastPoint);

    private static bool IsRefused(IObject interactee) => interactee.id is ID.CHARACTER or ID.CHAIR;
}
