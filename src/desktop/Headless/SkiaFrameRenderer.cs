using System.Numerics;
using Desktop.Imaging;
using Desktop.Rendering;
using Platform.Engine;
using SkiaSharp;

namespace Desktop.Headless;

/// <summary>
/// Draws a world's draw list in software into a bitmap the size of the world's screen, so frames can be
/// looked at (and screenshots taken) with no window or display.
/// </summary>
public sealed class SkiaFrameRenderer : FramePainter, IDisposable
{
    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);
    private SKBitmap? target;
    private SKCanvas? canvas;

    /// <summary>Creates a renderer with its own texture store.</summary>
    public SkiaFrameRenderer(Log log) : base(new SkiaTextureStore(log)) { }

    /// <summary>The last frame drawn, or null before the first.</summary>
    public SKBitmap? Frame => target;

    /// <summary>Draws the world's current draw list at the world's screen size and returns the frame.</summary>
    public SKBitmap Render(World world)
    {
        Paint(world.Render.DrawList, world.Screen.Width, world.Screen.Height);
        return target!;
    }

    /// <summary>Writes the last frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (target is null) throw new InvalidOperationException("no frame has been drawn yet");
        PngFile.Save(target, path);
    }

    /// <inheritdoc/>
    protected override void BeginFrame(int screenWidth, int screenHeight, bool clear)
    {
        if (target is null || target.Width != screenWidth || target.Height != screenHeight)
        {
            canvas?.Dispose();
            target?.Dispose();
            target = new SKBitmap(new SKImageInfo(screenWidth, screenHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            canvas = new SKCanvas(target);
        }
        canvas!.ResetMatrix();
        if (clear) canvas.Clear(SKColors.Black);
    }

    /// <inheritdoc/>
    protected override void BeginPass(Vector4 scissor, Color? clear)
    {
        canvas!.Save();
        canvas.ClipRect(new SKRect(scissor.X, scissor.Y, scissor.X + scissor.Z, scissor.Y + scissor.W));
        if (clear is { } c)
        {
            using var paint = new SKPaint { Color = ToSk(c), BlendMode = SKBlendMode.Src };
            canvas.DrawPaint(paint);
        }
    }

    /// <inheritdoc/>
    protected override void DrawQuad(RasterTexture? raster, in TexturedQuad quad, Color tint)
    {
        var c = canvas!;
        if (raster is null)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(quad.TopLeft.X, quad.TopLeft.Y);
            builder.LineTo(quad.BottomLeft.X, quad.BottomLeft.Y);
            builder.LineTo(quad.BottomRight.X, quad.BottomRight.Y);
            builder.LineTo(quad.TopRight.X, quad.TopRight.Y);
            builder.Close();
            using var path = builder.Detach();
            using var fill = new SKPaint { Color = ToSk(tint), IsAntialias = true };
            c.DrawPath(path, fill);
            return;
        }

        var image = (SKImage)raster.Native;
        var m = quad.TextureToScreen;
        var texToScreen = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
        // Draw in raster pixels: the repeating shader then tiles a source beyond the picture.
        var pixelsToTex = SKMatrix.CreateScale(1f / raster.PixelWidth, 1f / raster.PixelHeight);
        var full = SKMatrix.Concat(texToScreen, pixelsToTex);
        float u0 = MathF.Min(quad.UvTopLeft.X, quad.UvBottomRight.X), u1 = MathF.Max(quad.UvTopLeft.X, quad.UvBottomRight.X);
        float v0 = MathF.Min(quad.UvTopLeft.Y, quad.UvBottomRight.Y), v1 = MathF.Max(quad.UvTopLeft.Y, quad.UvBottomRight.Y);
        var rect = new SKRect(u0 * raster.PixelWidth, v0 * raster.PixelHeight, u1 * raster.PixelWidth, v1 * raster.PixelHeight);

        if (quad.IsSlice)
        {
            // A column of a picture drawn in columns meets the next one edge to edge, at the very same
            // corners: filled as that outline, unsmoothed, each pixel of the join is drawn by one of them.
            using var columnShader = image.ToShader(TileU(quad), TileV(quad), Linear, full);
            using var column = new SKPaint { Shader = columnShader, IsAntialias = false };
            if (tint != Color.White) column.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(tint), SKBlendMode.Modulate);
            using var builder = new SKPathBuilder();
            builder.MoveTo(quad.TopLeft.X, quad.TopLeft.Y);
            builder.LineTo(quad.BottomLeft.X, quad.BottomLeft.Y);
            builder.LineTo(quad.BottomRight.X, quad.BottomRight.Y);
            builder.LineTo(quad.TopRight.X, quad.TopRight.Y);
            builder.Close();
            using var outline = builder.Detach();
            c.DrawPath(outline, column);
            column.ColorFilter?.Dispose();
            return;
        }

        using var shader = image.ToShader(TileU(quad), TileV(quad), Linear);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        if (tint != Color.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(tint), SKBlendMode.Modulate);
        c.Save();
        c.SetMatrix(full);
        c.DrawRect(rect, paint);
        c.Restore();
        paint.ColorFilter?.Dispose();
    }

    // Repeating only where the quad tiles: a clamped edge never smooths in the picture's opposite edge.
    private static SKShaderTileMode TileU(in TexturedQuad quad) => quad.TilesU ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;

    private static SKShaderTileMode TileV(in TexturedQuad quad) => quad.TilesV ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;

    /// <inheritdoc/>
    protected override void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) builder.LineTo(points[i].X, points[i].Y);
        using var path = builder.Detach();
        using var paint = new SKPaint
        {
            Color = ToSk(color),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        canvas!.DrawPath(path, paint);
    }

    /// <inheritdoc/>
    protected override void EndPass() => canvas!.Restore();

    /// <inheritdoc/>
    protected override void EndFrame() => canvas!.Flush();

    private static SKColor ToSk(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the frame and the rasters.</summary>
    public void Dispose()
    {
        canvas?.Dispose();
        target?.Dispose();
        canvas = null;
        target = null;
        Textures.Dispose();
    }
}
