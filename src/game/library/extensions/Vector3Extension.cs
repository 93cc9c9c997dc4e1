using System.Numerics;

namespace Library.Extensions;

/// <summary>Small value operations on 3-vectors.</summary>
public static class Vector3Extension
{
    /// <summary>The vector with x replaced.</summary>
    public static Vector3 SetX(this Vector3 v, float newX) => new(newX, v.Y, v.Z);

    /// <summary>The vector with y replaced.</summary>
    public static Vector3 SetY(this Vector3 v, float newY) => new(v.X, newY, v.Z);

    /// <summary>The vector with z replaced.</summary>
    public static Vector3 SetZ(this Vector3 v, float newZ) => new(v.X, v.Y, newZ);

    /// <summary>The vector with all three components replaced.</summary>
    public static Vector3 SetXYZ(this Vector3 v, float newX, float newY, float newZ) => new(newX, newY, newZ);

    /// <summary>An unchanged copy.</summary>
    public static Vector3 Clone(this Vector3 v) => v;

    /// <summary>Eases each component from start to end at progress alpha (clamped to [0, 1]), x, then y, then z.</summary>
    public static Vector3 Lerp(Vector3 start, Vector3 end, float alpha, Library.EasingFunction.Function easingFunc)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        // A value type: a local costs nothing, and a shared scratch would race between worlds on two threads.
        return new Vector3(easingFunc(start.X, end.X, a), easingFunc(start.Y, end.Y, a), easingFunc(start.Z, end.Z, a));
    }
}
