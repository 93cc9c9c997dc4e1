using System.Numerics;
using Desktop.Rendering;
using Platform.Engine;
using Raylib_cs;
using Color = Platform.Engine.Color;

namespace Desktop.Window;

/// <summary>
/// Draws a draw list into the Raylib window. Rasters are premultiplied, so blending is premultiplied and
/// every colour is premultiplied on the way in (which also keeps bilinear edges free of dark fringes).
/// Opaque pictures under an opaque tint (a room's far wall) are drawn with blending off: the same pixels,
/// without reading back the screen under them.
/// </summary>
public sealed class RaylibFramePainter(Log log) : FramePainter(new RaylibTextureStore(log))
{
    private bool blending;

    /// <inheritdoc/>
    protected override void BeginFrame(int screenWidth, int screenHeight, bool clear)
    {
        if (clear) Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        blending = true;
    }

    // Blending is switched only between quads: the batch drawn so far is flushed first, as it was
    // queued under the other setting.
    private void SetBlending(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <inheritdoc/>
    protected override void BeginPass(Vector4 scissor, Color? clear)
    {
        int x = (int)MathF.Round(scissor.X), y = (int)MathF.Round(scissor.Y);
        int w = (int)MathF.Round(scissor.X + scissor.Z) - x, h = (int)MathF.Round(scissor.Y + scissor.W) - y;
        Raylib.BeginScissorMode(x, y, w, h);
        // The clear obeys the scissor, so a camera with a viewport clears only its own rectangle.
        if (clear is { } c) Raylib.ClearBackground(Premultiplied(c));
    }

    /// <inheritdoc/>
    protected override void DrawQuad(RasterTexture? raster, in TexturedQuad quad, Color tint)
    {
        var c = Premultiplied(tint);
        SetBlending(!(raster is { Opaque: true } && c.A == 255));
        if (raster is not null) SetWrap(raster, (quad.TilesU, quad.TilesV));
        Rlgl.SetTexture(raster is null ? Rlgl.GetTextureIdDefault() : ((Texture2D)raster.Native).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Corner(quad.UvTopLeft, quad.TopLeft, raster);
        Corner(quad.UvBottomLeft, quad.BottomLeft, raster);
        Corner(quad.UvBottomRight, quad.BottomRight, raster);
        Corner(quad.UvTopRight, quad.TopRight, raster);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Kept on the texture, so it is set only when a quad wants the other wrap; the batch queued so far was
    // drawn under the old one, so it goes first.
    private static void SetWrap(RasterTexture raster, (bool U, bool V) repeats)
    {
        if (raster.Repeats == repeats) return;
        Rlgl.DrawRenderBatchActive();
        uint id = ((Texture2D)raster.Native).Id;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, repeats.U ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, repeats.V ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
        raster.Repeats = repeats;
    }

    private static void Corner(Vector2 uv, Vector2 p, RasterTexture? raster)
    {
        // Raylib's default white texture is sampled at its centre for plain quads.
        if (raster is null) Rlgl.TexCoord2f(0.5f, 0.5f);
        else Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <inheritdoc/>
    protected override unsafe void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        var c = Premultiplied(color);
        SetBlending(true);
        fixed (Vector2* p = points) Raylib.DrawSplineLinear(p, points.Length, width, c);
        // Round joints and ends, as the software renderer draws them. Only opaque lines: a translucent
        // circle over the strip would show as a darker blob.
        if (c.A != 255 || width < 3) return;
        foreach (var point in points) Raylib.DrawCircleV(point, width * 0.5f, c);
    }

    /// <inheritdoc/>
    protected override void EndPass() => Raylib.EndScissorMode();

    /// <inheritdoc/>
    protected override void EndFrame()
    {
        SetBlending(true);
        Raylib.EndBlendMode();
    }

    private static Raylib_cs.Color Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new Raylib_cs.Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
