using System.Collections;
using System.Numerics;
using Platform.Engine;

namespace App.Demo;

/// <summary>Flies its node across the view on a frame task, bobbing gently, and comes round again.</summary>
public sealed class Glider : Component
{
    /// <summary>World units per second (negative flies left).</summary>
    public float speed = 2f;

    /// <summary>Where a pass starts and ends, in world x.</summary>
    public float fromX = -12f, toX = 12f;

    /// <summary>How far it rises and sinks.</summary>
    public float bobHeight = 0.25f;

    /// <summary>Seconds for one rise and sink.</summary>
    public float bobPeriod = 2.5f;

    /// <summary>Nose tilt in degrees at the steepest part of a bob.</summary>
    public float tilt = 4f;

    private Vector3 start;
    private float phase;

    /// <inheritdoc/>
    protected override void OnCreate() => start = Node.LocalPosition;

    /// <inheritdoc/>
    protected override void OnEnable() => StartTask(Fly());

    private IEnumerator Fly()
    {
        // The bob is measured from where the scene put it, however often the glider is switched off and on.
        float baseY = start.Y;
        float x = Node.LocalPosition.X;
        float period = MathF.Max(0.01f, bobPeriod);
        while (true)
        {
            x += speed * Time.DeltaTime;
            if (speed >= 0 && x > toX) x = fromX;
            if (speed < 0 && x < fromX) x = toX;
            phase = (phase + Time.DeltaTime / period) % 1f;
            var (sin, cos) = MathF.SinCos(phase * MathF.Tau);
            Node.LocalPosition = new Vector3(x, baseY + sin * bobHeight, start.Z);
            Node.LocalRotation = cos * tilt * MathF.Sign(speed == 0 ? 1 : speed);
            yield return null;
        }
    }
}
