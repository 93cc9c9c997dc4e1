using Core.Enitites;
using Platform.Engine;

namespace Library;

/// <summary>
/// How an object glides to a target (<see cref="IObject.MoveTo"/>): the curve, the progress per step, the
/// pause between steps, what to do at the end and whether the landing thuds. A new one per move.
/// </summary>
public sealed class LerpFunction
{
    /// <summary>Called once with the moved object when the motion ends.</summary>
    public delegate void IObjectDelegate(IObject iObject);

    /// <summary>The curve.</summary>
    public EasingFunction.Function function = EasingFunction.Linear;

    /// <summary>Progress added per step; the motion takes about 1 / step steps.</summary>
    public float step;

    /// <summary>Pause between two steps; null waits one frame.</summary>
    public Wait? wait;

    /// <summary>Called when the motion reaches its end; not called when it is cut off.</summary>
    public IObjectDelegate? OnFinish;

    /// <summary>The object plays its ground-hit sound when the progress first passes 1/2.75 (the bounce's first impact).</summary>
    public bool playGroundHitSound;

    /// <summary>A recipe with the given curve, step and wait; no finish callback, no sound.</summary>
    public static LerpFunction GetLerpFunction(EasingFunction.Function function, float step, Wait? wait) =>
        new() { function = function, step = step, wait = wait };

    /// <summary>A bouncing fall of about 34 frames that thuds at the first impact.</summary>
    public static LerpFunction GetGroundHitFunction() =>
        new() { function = EasingFunction.EaseOutBounce, step = 0.03f, playGroundHitSound = true };
}
