using System.Numerics;
using Platform.Render;

namespace Desktop.Rendering;

/// <summary>
/// How one draw pass maps the world onto the window: the pass's centre and view size land on its pixel
/// rectangle. Output points are window pixels with the origin at the TOP-left and y down, the way both
/// Raylib and Skia address their targets.
/// </summary>
public readonly struct ViewMapping
{
    private readonly Vector2 center;
    private readonly Vector2 rectOriginTopDown;
    private readonly Vector2 rectSize;

    /// <summary>Builds the mapping of a pass for a target <paramref name="screenHeight"/> pixels high.</summary>
    public ViewMapping(in DrawPass pass, int screenHeight)
        : this(pass.Center, pass.ViewSize, pass.PixelRect, screenHeight) { }

    /// <summary>Builds the mapping from a view (centre, size in world units) and a pixel rectangle (origin bottom-left).</summary>
    public ViewMapping(Vector2 center, Vector2 viewSize, Vector4 pixelRect, int screenHeight)
    {
        this.center = center;
        rectSize = new Vector2(pixelRect.Z, pixelRect.W);
        // The engine's rectangle is measured from the bottom; its top edge is where y-down starts.
        rectOriginTopDown = new Vector2(pixelRect.X, screenHeight - (pixelRect.Y + pixelRect.W));
        PixelsPerUnit = new Vector2(
            viewSize.X > 0 ? pixelRect.Z / viewSize.X : 0,
            viewSize.Y > 0 ? pixelRect.W / viewSize.Y : 0);
    }

    /// <summary>Screen pixels per world unit along x and y.</summary>
    public Vector2 PixelsPerUnit { get; }

    /// <summary>The pass's rectangle in top-down window pixels (x, y of the top-left corner, width, height).</summary>
    public Vector4 ScissorRect => new(rectOriginTopDown.X, rectOriginTopDown.Y, rectSize.X, rectSize.Y);

    /// <summary>A world point in top-down window pixels.</summary>
    public Vector2 ToScreen(Vector2 world)
    {
        var d = (world - center) * PixelsPerUnit;
        return new Vector2(rectOriginTopDown.X + rectSize.X * 0.5f + d.X, rectOriginTopDown.Y + rectSize.Y * 0.5f - d.Y);
    }

    /// <summary>A world-space direction (no translation) in top-down window pixels.</summary>
    public Vector2 DirectionToScreen(Vector2 direction) => new(direction.X * PixelsPerUnit.X, -direction.Y * PixelsPerUnit.Y);

    /// <summary>A world length along x in pixels (line widths).</summary>
    public float LengthToScreen(float worldLength) => worldLength * PixelsPerUnit.Y;
}
