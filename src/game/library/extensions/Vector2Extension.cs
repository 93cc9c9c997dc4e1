using System.Numerics;

namespace Library.Extensions;

/// <summary>Small value operations on 2-vectors.</summary>
public static class Vector2Extension
{
    /// <summary>The vector with x replaced.</summary>
    public static Vector2 SetX(this Vector2 v, float newX) => new(newX, v.Y);

    /// <summary>The vector with y replaced.</summary>
    public static Vector2 SetY(this Vector2 v, float newY) => new(v.X, newY);

    /// <summary>The vector with both components replaced.</summary>
    public static Vector2 SetXY(this Vector2 v, float newX, float newY) => new(newX, newY);

    /// <summary>Eases each component from start to end at progress alpha (clamped to [0, 1]).</summary>
    public static Vector2 Lerp(Vector2 start, Vector2 end, float alpha, Library.EasingFunction.Function easingFunc)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Vector2(easingFunc(start.X, end.X, a), easingFunc(start.Y, end.Y, a));
    }
}
