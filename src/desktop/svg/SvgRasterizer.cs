using System.Xml;
using Platform.Assets;
using SkiaSharp;
using Svg.Skia;

namespace Desktop.Svg;

/// <summary>Draws a sprite SVG into a bitmap once, at load; the game then only blits textures.</summary>
public static class SvgRasterizer
{
    /// <summary>
    /// What draws the pictures, for a cache of rasters to tell its entries apart by: the renderer's libraries and
    /// the way this class lays a picture out (bump the last part when that changes).
    /// </summary>
    public static string Build { get; } =
        $"skia {SkiaVersion} svg {SvgVersion} layout 1";

    // The package versions the renderer was built against, kept as text so that naming them loads neither library.
    private const string SkiaVersion = "4.155.0", SvgVersion = "5.2.3";

    /// <summary>No raster side is larger (far beyond any sprite; stops a typo from asking for gigabytes).</summary>
    public const int MaxSide = 8192;

    // A little of everything the game's pictures use, so the first real picture finds the code ready.
    private const string WarmUpSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8' viewBox='0 0 8 8'>" +
        "<defs><linearGradient id='l' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#fff'/><stop offset='1' stop-color='#000'/></linearGradient>" +
        "<radialGradient id='r'><stop offset='0' stop-color='#f00'/><stop offset='1' stop-color='#00f' stop-opacity='0.5'/></radialGradient>" +
        "<clipPath id='c'><rect width='6' height='6' rx='1'/></clipPath></defs>" +
        "<g transform='translate(1 1) scale(0.9)' opacity='0.8' clip-path='url(#c)'>" +
        "<rect width='8' height='8' rx='2' fill='url(#l)'/><circle cx='4' cy='4' r='2' fill='url(#r)' stroke='#123' stroke-width='0.5'/>" +
        "<ellipse cx='4' cy='5' rx='3' ry='1' fill='#abc'/><path d='M0 0 L4 2 Q6 3 8 0 C6 6 2 6 0 8 Z' fill='#def' stroke='#000' stroke-linejoin='round' stroke-linecap='round'/>" +
        "<line x1='0' y1='8' x2='8' y2='0' stroke='#111'/><polygon points='1,1 3,1 2,3' fill='#0f0'/></g></svg>";

    /// <summary>
    /// Starts rasterising a tiny picture on worker threads, so loading Skia and the SVG code happens while
    /// the window opens instead of before the first picture. Its three parts share little code and each
    /// takes tens of milliseconds the first time, so each has a worker: the picture checks, the SVG reader
    /// with the renderer, and Skia's own drawing. With <paramref name="rendering"/> false only the checks are
    /// warmed, which every sprite's loading goes through: the rest is for pictures drawn from their SVG.
    /// </summary>
    public static void WarmUp(bool rendering = true)
    {
        Task.Run(static () =>
        {
            try
            {
                SvgInfo.Parse(WarmUpSvg, "SVG");
                SvgSanitizer.Clean(WarmUpSvg, out _);
            }
            catch (InvalidDataException) { } // not with this picture; nothing to warm then
        });
        if (!rendering) return;
        // The picture is this file's own, so it skips the checks the first worker makes.
        Task.Run(static () =>
        {
            using var picture = Load(WarmUpSvg, 8, 8, out _);
            if (picture is not null) Render(picture, 1f, 0, 8, out _)?.Dispose();
        });
        Task.Run(static () =>
        {
            using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 8), [SKColors.White, SKColors.Black], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
            canvas.Clear(SKColors.Transparent);
            canvas.DrawRoundRect(1, 1, 6, 6, 2, 2, paint);
            canvas.DrawCircle(4, 4, 2, paint);
            canvas.Flush();
        });
    }

    /// <summary>
    /// Rasterises <paramref name="svgText"/> at <paramref name="scale"/> times its own pixel size into a
    /// premultiplied RGBA8888, antialiased bitmap on a transparent background, without any part that refers
    /// outside the picture (see <see cref="SvgSanitizer"/>). Returns null and an error text for a broken SVG;
    /// never throws.
    /// </summary>
    public static SKBitmap? Rasterize(string svgText, float scale, out string? error)
    {
        using var picture = Parse(svgText, out error);
        if (picture is null) return null;
        var (width, height) = picture.PixelSize(scale, out error);
        if (error is not null) return null;
        return Render(picture, scale, 0, width, out error);
    }

    /// <summary>
    /// Reads an SVG into a picture that any part of can then be drawn from, at any scale and on any
    /// thread. Null and an error text for a broken SVG; never throws.
    /// </summary>
    public static SvgPicture? Parse(string svgText, out string? error)
    {
        error = null;
        if (svgText == null)
        {
            error = "no SVG text";
            return null;
        }
        SvgInfo info;
        try
        {
            // Checks the root size and refuses DOCTYPEs before the renderer sees the text, and takes out
            // whatever points outside the picture: the renderer would read any file and wait on any server.
            info = SvgInfo.Parse(svgText, "SVG");
            svgText = SvgSanitizer.Clean(svgText, out _);
            // A root with only a viewBox is drawn at the viewBox's size: the renderer is told so in pixels.
            if (info.SizeFromViewBox) svgText = SvgSanitizer.WithSize(svgText, info.Width, info.Height);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
        return Load(svgText, info.Width, info.Height, out error);
    }

    // The renderer's reading of text already checked (or this file's own), into a picture of the given size.
    private static SvgPicture? Load(string svgText, float width, float height, out string? error)
    {
        error = null;
        try
        {
            using var svg = new SKSvg();
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(svgText), settings))
                svg.Load(reader);
            var picture = svg.Picture;
            if (picture == null)
            {
                error = "the SVG renderer produced no picture";
                return null;
            }
            var cull = picture.CullRect;
            if (cull.Width <= 0 || cull.Height <= 0)
            {
                error = "the SVG renderer produced an empty picture";
                return null;
            }
            // Recorded again on its own, so the reader's document (several times the picture's size) can go.
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(cull).DrawPicture(picture);
            return new SvgPicture(recorder.EndRecording(), width, height, cull);
        }
        catch (Exception e)
        {
            error = $"the SVG renderer failed: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Draws columns <paramref name="fromX"/> .. + <paramref name="width"/> of <paramref name="picture"/>
    /// rasterised at <paramref name="scale"/> (whole height) into a new bitmap: the same pixels those columns
    /// have in the whole raster, so strips drawn side by side meet without a seam. Null and an error text
    /// when it cannot; never throws.
    /// </summary>
    public static SKBitmap? Render(SvgPicture picture, float scale, int fromX, int width, out string? error)
    {
        var (_, height) = picture.PixelSize(scale, out error);
        if (error is not null) return null;
        if (width < 1 || width > MaxSide)
        {
            error = $"a strip {width} px wide (1..{MaxSide})";
            return null;
        }
        SKBitmap? bitmap = null;
        try
        {
            bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            Draw(picture, scale, fromX, bitmap);
            return bitmap;
        }
        catch (Exception e)
        {
            bitmap?.Dispose();
            error = $"the SVG renderer failed: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Draws as <see cref="Render"/> does into pixels of the caller's (premultiplied RGBA8888, rows of
    /// <paramref name="width"/> pixels, as many rows as the picture has at <paramref name="scale"/>). False and an
    /// error text when it cannot; never throws.
    /// </summary>
    public static bool RenderInto(SvgPicture picture, float scale, int fromX, int width, int height, nint pixels, out string? error)
    {
        var (_, rows) = picture.PixelSize(scale, out error);
        if (error is not null) return false;
        if (width < 1 || width > MaxSide || rows != height)
        {
            error = $"a strip of {width}x{height} px where the picture gives {rows} rows (1..{MaxSide} px across)";
            return false;
        }
        try
        {
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), pixels, width * 4))
            {
                error = "Skia did not take the pixels";
                return false;
            }
            Draw(picture, scale, fromX, bitmap);
            return true;
        }
        catch (Exception e)
        {
            error = $"the SVG renderer failed: {e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    private static void Draw(SvgPicture picture, float scale, int fromX, SKBitmap bitmap)
    {
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(-fromX, 0);
        // The picture is recorded in the SVG's own pixel space, normally exactly width x height.
        canvas.Scale(scale * picture.Width / picture.Cull.Width, scale * picture.Height / picture.Cull.Height);
        canvas.DrawPicture(picture.Picture);
        canvas.Flush();
    }

    /// <summary>True when every pixel of a premultiplied bitmap is fully opaque (it may then be drawn without blending).</summary>
    public static bool IsOpaque(SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixelSpan();
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        // RGBA8888 in memory: alpha is the fourth byte, the top one of a little-endian word.
        uint all = 0xFF00_0000;
        foreach (uint w in words) all &= w;
        return (all & 0xFF00_0000) == 0xFF00_0000;
    }
}

/// <summary>A parsed SVG: its picture, its size in SVG pixels and the picture's own bounds.</summary>
public sealed class SvgPicture(SKPicture picture, float width, float height, SKRect cull) : IDisposable
{
    /// <summary>The recorded drawing.</summary>
    public SKPicture Picture { get; } = picture;

    /// <summary>Width in SVG pixels.</summary>
    public float Width { get; } = width;

    /// <summary>Height in SVG pixels.</summary>
    public float Height { get; } = height;

    /// <summary>The picture's bounds as recorded.</summary>
    public SKRect Cull { get; } = cull;

    /// <summary>The whole raster's size at <paramref name="scale"/>, or an error text when it is out of bounds.</summary>
    public (int Width, int Height) PixelSize(float scale, out string? error)
    {
        error = null;
        if (!float.IsFinite(scale) || scale <= 0)
        {
            error = $"scale {scale} is not a positive number";
            return (0, 0);
        }
        int w = (int)Math.Ceiling(Width * scale - 0.001f);
        int h = (int)Math.Ceiling(Height * scale - 0.001f);
        if (w < 1 || h < 1 || w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide)
            error = $"{Width}x{Height} px at scale {scale} gives a {w}x{h} bitmap (1..{SvgRasterizer.MaxSide} per side)";
        return (w, h);
    }

    /// <summary>Frees the picture.</summary>
    public void Dispose() => Picture.Dispose();
}
