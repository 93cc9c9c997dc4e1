using System.Numerics;
using Platform.Render;

namespace Desktop.Rendering;

/// <summary>
/// A sprite or quad item worked out in window pixels: four corners (top-down pixels) with their texture
/// coordinates, and the affine map from texture coordinates to the window that a software renderer uses.
/// Texture coordinates are normalised over the raster (1 = one raster width), so a source rectangle beyond
/// the picture tiles when the sampler repeats.
/// </summary>
public readonly struct TexturedQuad
{
    /// <summary>Corners in the order top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public readonly Vector2 TopLeft, BottomLeft, BottomRight, TopRight;

    /// <summary>Texture coordinates of the corners, same order.</summary>
    public readonly Vector2 UvTopLeft, UvBottomLeft, UvBottomRight, UvTopRight;

    /// <summary>Maps a texture coordinate to window pixels.</summary>
    public readonly Matrix3x2 TextureToScreen;

    /// <summary>
    /// True for one column of a picture drawn in columns (<see cref="TrySlice"/>): its sides meet the next
    /// column's, so a renderer that smooths edges must not smooth these.
    /// </summary>
    public bool IsSlice { get; private init; }

    private TexturedQuad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Matrix3x2 map)
    {
        TopLeft = tl; BottomLeft = bl; BottomRight = br; TopRight = tr;
        UvTopLeft = uvTl; UvBottomLeft = uvBl; UvBottomRight = uvBr; UvTopRight = uvTr;
        TextureToScreen = map;
    }

    /// <summary>
    /// Lays out an item. <paramref name="uvPerSourcePixel"/> turns the item's source rectangle (in the
    /// texture's own pixels) into texture coordinates of the raster actually drawn. False for an item with
    /// no area or an empty source rectangle.
    /// </summary>
    public static bool TryBuild(in ViewMapping view, in DrawItem item, Vector2 uvPerSourcePixel, out TexturedQuad quad)
    {
        quad = default;
        var uv = item.Uv;
        if (item.Size.X == 0 || item.Size.Y == 0 || uv.Width == 0 || uv.Height == 0) return false;

        // A negative width or height mirrors the same rectangle, as Raylib's source rectangles do.
        float uLeft = uv.X + MathF.Max(0, -uv.Width), uRight = uLeft + uv.Width;
        float vTop = uv.Y + MathF.Max(0, -uv.Height), vBottom = vTop + uv.Height;
        var uvTl = new Vector2(uLeft, vTop) * uvPerSourcePixel;
        var uvBr = new Vector2(uRight, vBottom) * uvPerSourcePixel;

        // Corners in world space: (a, b) in 0..1 from the bottom-left of the picture, around the pivot.
        float rad = item.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        var right = new Vector2(cos, sin) * item.Size.X;   // a = 0 -> 1
        var up = new Vector2(-sin, cos) * item.Size.Y;     // b = 0 -> 1
        var bottomLeftWorld = item.Position - right * item.Pivot.X - up * item.Pivot.Y;

        var bl = view.ToScreen(bottomLeftWorld);
        var a = view.DirectionToScreen(right);
        var b = view.DirectionToScreen(up);
        var tl = bl + b;
        var br = bl + a;
        var tr = bl + a + b;

        // screen = tl + a * (s - uvTl.X) / (uvBr.X - uvTl.X) - b * (t - uvTl.Y) / (uvBr.Y - uvTl.Y)
        var ds = a / (uvBr.X - uvTl.X);
        var dt = -b / (uvBr.Y - uvTl.Y);
        var origin = tl - ds * uvTl.X - dt * uvTl.Y;
        var map = new Matrix3x2(ds.X, ds.Y, dt.X, dt.Y, origin.X, origin.Y);

        quad = new TexturedQuad(tl, bl, br, tr,
            uvTl, new Vector2(uvTl.X, uvBr.Y), uvBr, new Vector2(uvBr.X, uvTl.Y), map);
        return true;
    }

    /// <summary>
    /// The part of this quad whose texture coordinate u lies in <paramref name="uFrom"/> .. <paramref name="uTo"/>,
    /// drawn from another texture whose coordinates are ((u - <paramref name="offset"/>) * <paramref name="stretch"/>, v):
    /// a column of a picture rasterised in columns. False when the quad has nothing there.
    /// </summary>
    public bool TrySlice(float uFrom, float uTo, float offset, float stretch, out TexturedQuad slice)
    {
        slice = default;
        float uLeft = UvTopLeft.X, uRight = UvTopRight.X; // either way round: a mirrored quad runs right to left
        float lo = MathF.Max(MathF.Min(uLeft, uRight), uFrom), hi = MathF.Min(MathF.Max(uLeft, uRight), uTo);
        if (!(hi > lo)) return false;
        float a = uLeft <= uRight ? lo : hi, b = uLeft <= uRight ? hi : lo;
        float vTop = UvTopLeft.Y, vBottom = UvBottomLeft.Y;
        var map = TextureToScreen;
        var tl = Vector2.Transform(new Vector2(a, vTop), map);
        var bl = Vector2.Transform(new Vector2(a, vBottom), map);
        var br = Vector2.Transform(new Vector2(b, vBottom), map);
        var tr = Vector2.Transform(new Vector2(b, vTop), map);
        float ta = (a - offset) * stretch, tb = (b - offset) * stretch;
        var fromOther = new Matrix3x2(1 / stretch, 0, 0, 1, offset, 0);
        slice = new TexturedQuad(tl, bl, br, tr, new(ta, vTop), new(ta, vBottom), new(tb, vBottom), new(tb, vTop), fromOther * map) { IsSlice = true };
        return true;
    }

    /// <summary>
    /// True when the quad's texture coordinates run past the raster along u (a tiled strip): the sampler must
    /// repeat there. Everything else is sampled clamped, so a picture's edge never smooths in its opposite edge.
    /// </summary>
    public bool TilesU => Beyond(UvTopLeft.X, UvTopRight.X);

    /// <summary>As <see cref="TilesU"/>, along v.</summary>
    public bool TilesV => Beyond(UvTopLeft.Y, UvBottomLeft.Y);

    // A hair of slack: a picture's own 0..1 worked out in floats must not count as tiling.
    private static bool Beyond(float a, float b) => MathF.Min(a, b) < -1e-3f || MathF.Max(a, b) > 1 + 1e-3f;

    /// <summary>The smallest screen rectangle around the corners (x, y, width, height).</summary>
    public Vector4 ScreenBox
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(TopLeft, BottomLeft), Vector2.Min(BottomRight, TopRight));
            var max = Vector2.Max(Vector2.Max(TopLeft, BottomLeft), Vector2.Max(BottomRight, TopRight));
            return new Vector4(min, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>
    /// The raster scale (raster pixels per source pixel) at which the item is drawn one to one on screen.
    /// </summary>
    public static float DrawnScale(in ViewMapping view, in DrawItem item)
    {
        if (item.Uv.Width == 0 || item.Uv.Height == 0) return 0;
        var ppu = view.PixelsPerUnit;
        return MathF.Max(MathF.Abs(item.Size.X) * ppu.X / MathF.Abs(item.Uv.Width),
            MathF.Abs(item.Size.Y) * ppu.Y / MathF.Abs(item.Uv.Height));
    }
}
