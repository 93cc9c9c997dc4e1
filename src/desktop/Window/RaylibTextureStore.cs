using Desktop.Rendering;
using Platform.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Desktop.Window;

/// <summary>Rasters uploaded as Raylib textures: bilinear filtering, repeating for tiled quads.</summary>
public sealed class RaylibTextureStore(Log log) : TextureStore(log)
{
    /// <inheritdoc/>
    protected override unsafe object Upload(SKBitmap bitmap)
    {
        uint id = Rlgl.LoadTexture((void*)bitmap.GetPixels(), bitmap.Width, bitmap.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"the graphics driver refused a {bitmap.Width}x{bitmap.Height} texture");
        var texture = new Texture2D { Id = id, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <inheritdoc/>
    protected override void ReleaseNative(object native)
    {
        // A picture re-rasterised mid-frame may already sit in the pending batch: draw that first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture((Texture2D)native);
    }
}
