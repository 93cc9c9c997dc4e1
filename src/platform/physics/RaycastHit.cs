using System.Numerics;

namespace Platform.Physics;

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider? Collider;

    /// <summary>Where the ray met it (the origin when it started inside).</summary>
    public Vector2 Point;

    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance;
}
