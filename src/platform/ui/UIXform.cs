using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Where a UI element's own space lands in its canvas: scaled, turned (degrees anticlockwise), then moved.
/// Put together down the tree the way node scales are (exact unless a parent with uneven scale holds a
/// turned child), which keeps every element a rectangle a draw item can say.
/// </summary>
public readonly record struct UIXform(Vector2 Translation, float Rotation, Vector2 Scale)
{
    /// <summary>The canvas's own space.</summary>
    public static UIXform Identity => new(Vector2.Zero, 0, Vector2.One);

    /// <summary>A local point in canvas units.</summary>
    public Vector2 Apply(Vector2 local)
    {
        var s = local * Scale;
        if (Rotation == 0) return Translation + s;
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        return Translation + new Vector2(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos);
    }

    /// <summary>A canvas point in local units; a zero scale gives no point.</summary>
    public bool TryInverse(Vector2 canvas, out Vector2 local)
    {
        local = default;
        if (Scale.X == 0 || Scale.Y == 0) return false;
        var d = canvas - Translation;
        if (Rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(-Rotation * (MathF.PI / 180f));
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        local = d / Scale;
        return true;
    }

    /// <summary>A child's placement (in this space) seen from the canvas.</summary>
    public UIXform Then(in UIXform child) => new(Apply(child.Translation), Rotation + child.Rotation, Scale * child.Scale);
}
