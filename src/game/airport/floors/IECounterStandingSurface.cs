using Core.Enitites;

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
    protected override float PlacedZ() => localZ + World.Random.Range(-0.01f, 0.1f);
}
