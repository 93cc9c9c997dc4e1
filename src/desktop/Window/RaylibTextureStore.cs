using Desktop.Rendering;
using Platform.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Desktop.Window;

/// <summary>Rasters uploaded as Raylib textures: bilinear filtering, clamped at the edges (the painter repeats them for tiled quads).</summary>
public sealed class RaylibTextureStore(Log log) : TextureStore(log)
{
    private bool driverWarm;

    /// <inheritdoc/>
    protected override unsafe object Upload(nint pixels, int width, int height)
    {
        uint id = Rlgl.LoadTexture((void*)pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"the graphics driver refused a {width}x{height} texture");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <inheritdoc/>
    protected override void WhileWaiting()
    {
        if (driverWarm) return;
        driverWarm = true;
        WarmDriver();
    }

    // A graphics driver (a software one above all) makes its drawing code for a state the first time it
    // draws in it: milliseconds that the first frame's first flush waited for. While that frame's pictures
    // are still rasterising, a tiny texture set up as theirs is drawn into a screen corner in the states the
    // painter uses (premultiplied blending, and none); the frame's clear then covers it.
    private static unsafe void WarmDriver()
    {
        ReadOnlySpan<byte> white = [255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255];
        uint id;
        fixed (byte* p = white) id = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return;
        var texture = new Texture2D { Id = id, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Corner(id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Corner(id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndBlendMode();
        Raylib.UnloadTexture(texture);
    }

    private static void Corner(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 2);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(2, 2);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(2, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    protected override void ReleaseNative(object native)
    {
        // A picture re-rasterised mid-frame may already sit in the pending batch: draw that first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture((Texture2D)native);
    }
}
