using System.Numerics;
using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// A region of a texture with a pivot and a pixels-per-unit scale, plus named marker points and lines
/// (world units relative to the pivot, y up) read from the picture.
/// </summary>
public sealed class Sprite : IAsset
{
    private static readonly Dictionary<string, Vector2> NoMarkers = [];
    private static readonly Dictionary<string, (Vector2, Vector2)> NoLines = [];

    /// <summary>Creates a sprite over a texture region (pixels, origin top-left).</summary>
    public Sprite(string name, Texture texture, RectF region, Vector2 pivot, float pixelsPerUnit = 100f,
        IReadOnlyDictionary<string, Vector2>? markers = null, IReadOnlyDictionary<string, (Vector2 A, Vector2 B)>? lines = null)
    {
        Name = name;
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Markers = markers ?? NoMarkers;
        Lines = lines ?? NoLines;
        // Worked out once: the draw list asks for them every frame.
        size = new Vector2(region.Width / PixelsPerUnit, region.Height / PixelsPerUnit);
        localMin = -pivot * size;
    }

    private readonly Vector2 size;
    private readonly Vector2 localMin;

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Whole(string name, Texture texture, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(name, texture, new RectF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The texture.</summary>
    public Texture Texture { get; }

    /// <summary>The region of the texture in pixels, origin top-left.</summary>
    public RectF Region { get; }

    /// <summary>The pivot, normalised over the region, y up from the bottom ("0.5 0" is the bottom centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Source pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => size;

    /// <summary>Named points, world units from the pivot, y up.</summary>
    public IReadOnlyDictionary<string, Vector2> Markers { get; }

    /// <summary>Named lines, world units from the pivot, y up.</summary>
    public IReadOnlyDictionary<string, (Vector2 A, Vector2 B)> Lines { get; }

    private PictureOutline? outline;

    /// <summary>
    /// Where the picture paints, band by band (world units from the pivot, y up), traced from its SVG or
    /// its pixels on first use; empty for a picture that cannot be traced (a placeholder, a part of a sheet).
    /// </summary>
    public PictureOutline Outline => outline ??= Trace();

    private PictureOutline Trace()
    {
        var t = Texture;
        bool whole = Region.X == 0 && Region.Y == 0 && Region.Width == t.Width && Region.Height == t.Height;
        if (!whole || t.IsPlaceholder) return PictureOutline.Empty;
        if (t.SvgText is { } svg) return PictureOutline.FromSvg(svg, t.Width, t.Height, Pivot, PixelsPerUnit);
        if (t.Pixels is { } px) return PictureOutline.FromPixels(px, (int)t.Width, (int)t.Height, Pivot, PixelsPerUnit);
        return PictureOutline.Empty;
    }

    /// <summary>The local box of the sprite (min, max) around its pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalBox
    {
        get => (localMin, localMin + size);
    }
}
