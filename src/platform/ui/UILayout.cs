using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A UI element as laid out: its rectangle in its own units (<see cref="Min"/>, <see cref="Size"/>, the pivot at
/// the origin), where that space lands in the canvas, and the canvas.
/// </summary>
public readonly record struct UILayout(Canvas Canvas, UIXform ToCanvas, Vector2 Min, Vector2 Size)
{
    /// <summary>True when a canvas point lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!ToCanvas.TryInverse(canvasPoint, out var p)) return false;
        var max = Min + Size;
        return p.X >= MathF.Min(Min.X, max.X) && p.X <= MathF.Max(Min.X, max.X)
            && p.Y >= MathF.Min(Min.Y, max.Y) && p.Y <= MathF.Max(Min.Y, max.Y);
    }

    /// <summary>The rectangle's centre in canvas units.</summary>
    public Vector2 Center => ToCanvas.Apply(Min + Size * 0.5f);

    /// <summary>The rectangle's centre in screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenCenter => Center * Canvas.ScaleFactor;
}
