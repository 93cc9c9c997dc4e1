using System.Xml;
using Platform.Assets;
using SkiaSharp;
using Svg.Skia;

namespace Desktop.Svg;

/// <summary>Draws a sprite SVG into a bitmap once, at load; the game then only blits textures.</summary>
public static class SvgRasterizer
{
    // Far beyond any sprite (the screen is 1000 px high); stops a typo from asking for gigabytes.
    private const int MaxSide = 8192;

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
    /// Starts rasterising a tiny picture on a worker thread, so loading Skia and compiling the SVG code
    /// happen while the window opens instead of before the first picture.
    /// </summary>
    public static void WarmUp() => Task.Run(static () => Rasterize(WarmUpSvg, 1f, out _)?.Dispose());

    /// <summary>
    /// Rasterises <paramref name="svgText"/> at <paramref name="scale"/> times its own pixel size into a
    /// premultiplied RGBA8888, antialiased bitmap on a transparent background, without any part that refers
    /// outside the picture (see <see cref="SvgSanitizer"/>). Returns null and an error text for a broken SVG;
    /// never throws.
    /// </summary>
    public static SKBitmap? Rasterize(string svgText, float scale, out string? error)
    {
        error = null;
        if (svgText == null)
        {
            error = "no SVG text";
            return null;
        }
        if (!float.IsFinite(scale) || scale <= 0)
        {
            error = $"scale {scale} is not a positive number";
            return null;
        }

        SvgInfo info;
        try
        {
            // Checks the root size and refuses DOCTYPEs before the renderer sees the text, and takes out
            // whatever points outside the picture: the renderer would read any file and wait on any server.
            info = SvgInfo.Parse(svgText, "SVG");
            svgText = SvgSanitizer.Clean(svgText, out _);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }

        int width = (int)Math.Ceiling(info.Width * scale - 0.001f);
        int height = (int)Math.Ceiling(info.Height * scale - 0.001f);
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            error = $"{info.Width}x{info.Height} px at scale {scale} gives a {width}x{height} bitmap (1..{MaxSide} per side)";
            return null;
        }

        SKBitmap? bitmap = null;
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

            bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // The picture is recorded in the SVG's own pixel space, normally exactly width x height.
                canvas.Scale(scale * info.Width / cull.Width, scale * info.Height / cull.Height);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            return bitmap;
        }
        catch (Exception e)
        {
            bitmap?.Dispose();
            error = $"the SVG renderer failed: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }
}
