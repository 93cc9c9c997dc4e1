using Platform.Render;
using System.Numerics;
using Platform.Engine;

namespace App.Demo;

/// <summary>Slides the texture of the quad on its node, like a running belt.</summary>
public sealed class UvScroller : Component
{
    /// <summary>Pictures per second along x and y.</summary>
    public Vector2 speed = new(0.5f, 0);

    private QuadMesh? quad;

    /// <inheritdoc/>
    protected override void OnStart() => quad = GetComponent<QuadMesh>();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (quad is null) return;
        var o = quad.uvOffset + speed * Time.DeltaTime;
        quad.uvOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
