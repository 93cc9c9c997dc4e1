using System.Numerics;

namespace Desktop.Rendering;

/// <summary>A texture as one backend holds it: its native object and how its raster relates to the source pixels.</summary>
public sealed class RasterTexture
{
    internal RasterTexture(TextureStore owner, object native, int pixelWidth, int pixelHeight, float scale, Vector2 uvPerSourcePixel, bool canGrow, bool shared)
    {
        Owner = owner;
        Native = native;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Scale = scale;
        UvPerSourcePixel = uvPerSourcePixel;
        CanGrow = canGrow;
        Shared = shared;
    }

    /// <summary>The store that made it.</summary>
    public TextureStore Owner { get; }

    /// <summary>The backend's object (a Raylib texture, a Skia image).</summary>
    public object Native { get; }

    /// <summary>Raster width in pixels.</summary>
    public int PixelWidth { get; }

    /// <summary>Raster height in pixels.</summary>
    public int PixelHeight { get; }

    /// <summary>Raster pixels per source pixel.</summary>
    public float Scale { get; }

    /// <summary>Texture coordinates per source pixel, per axis.</summary>
    public Vector2 UvPerSourcePixel { get; }

    /// <summary>False for pictures that a bigger raster would not sharpen (pixels, placeholders, failures).</summary>
    public bool CanGrow { get; internal set; }

    /// <summary>True for the shared checker, which one texture must not release.</summary>
    internal bool Shared { get; }

    /// <summary>True when every pixel is opaque, so it may be drawn without blending.</summary>
    public bool Opaque { get; init; }

    /// <summary>
    /// How the backend's sampler last wrapped this texture along u and v (true: repeat, false: clamp), for a
    /// backend that keeps that state on the texture and sets it only when a quad needs the other one.
    /// </summary>
    public (bool U, bool V) Repeats { get; set; }
}
