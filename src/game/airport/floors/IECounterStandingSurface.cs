using System.Numerics;
using Core.Enitites;
using Library;

namespace Airport;

/// <summary>
/// The ledge at a counter on which monsters stand. Each placement gets a slightly different depth, so
/// several monsters side by side do not fight over one z.
/// </summary>
public class IECounterStandingSurface : IEGroundSurface
{
    /// <inheritdoc/>
    public override void Init() => id = ID.COUNTER_SURFACE;

    /// <summary>The ledge's rule, with the local z spread over [localZ - 0.01, localZ + 0.1].</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        interactee.SetParent(this, null);
        var world = interactee.PositionAfterSettingBottom(Top + localY);
        var target = Node.InverseTransformPoint(world);
        var motion = interactee.Bottom < Top
            ? LerpFunction.GetLerpFunction(EasingFunction.Linear, Time.DeltaTime * 5f, null)
            : LerpFunction.GetGroundHitFunction();
        float z = localZ + World.Random.Range(-0.01f, 0.1f);
        interactee.MoveTo(new Vector3(target.X, target.Y, z), motion, isLocal: true);
        return true;
    }
}
