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

    /// <summary>
    /// Rasterises <paramref name="svgText"/> at <paramref name="scale"/> times its own pixel size into a
    /// premultiplied RGBA8888, antialiased bitmap on a transparent background. Returns null and an error
    /// text for a broken SVG; never throws.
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
            // Checks the root size and refuses DOCTYPEs before the renderer sees the text.
            info = SvgInfo.Parse(svgText, "SVG");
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
