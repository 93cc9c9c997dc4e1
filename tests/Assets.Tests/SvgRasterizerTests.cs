/*
 * Renders small inline SVG strings through SvgRasterizer.Rasterize and probes the result. The call
 * gives back either a bitmap and a null error, or a null bitmap and an error text, and the tests
 * check both halves of that pair. Successful drawings are judged by size, pixel format and a few
 * sampled pixels, whose positions are worked out from the bitmap's width and height so that they
 * hold at each scale.
 */
using Desktop.Svg;
using SkiaSharp;

namespace Assets.Tests;

public class SvgRasterizerTests
{
    // A red square in the left half and a green circle in the right half, on nothing.
    private const string Picture = """
        <svg xmlns="http://www.w3.org/2000/svg" width="80" height="40" viewBox="0 0 80 40">
          <rect x="0" y="0" width="40" height="40" fill="#ff0000"/>
          <circle cx="60" cy="20" r="15" fill="#00ff00" fill-opacity="0.5"/>
        </svg>
        """;

    [Theory]
    [InlineData(1f, 80, 40)]
    [InlineData(2f, 160, 80)]
    [InlineData(0.25f, 20, 10)]
    public void Draws_at_the_requested_scale_premultiplied_on_transparency(float scale, int width, int height)
    {
        using var bitmap = SvgRasterizer.Rasterize(Picture, scale, out string? error);
        Assert.Null(error);
        Assert.NotNull(bitmap);
        Assert.Equal(width, bitmap.Width);
        Assert.Equal(height, bitmap.Height);
        Assert.Equal(SKColorType.Rgba8888, bitmap.ColorType);
        Assert.Equal(SKAlphaType.Premul, bitmap.AlphaType);

        // A quarter across and half way down is the middle of the red square at any scale: (20,
        // 20) at scale 1, (5, 5) at 0.25.
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(width / 4, height / 2));
        Assert.Equal(0, bitmap.GetPixel(width - 1, 0).Alpha);

        // Half-transparent green, stored premultiplied: the raw bytes carry green already scaled by alpha.
        var centre = bitmap.GetPixelSpan().Slice((height / 2 * bitmap.RowBytes) + (width * 3 / 4) * 4, 4);
        // An opacity of 0.5 gives an alpha near 127.5, and the range leaves room for rounding.
        // Bytes run red, green, blue, alpha, so index 3 is alpha and index 1 is green.
        Assert.InRange(centre[3], 120, 135);
        Assert.InRange(centre[1], centre[3] - 2, centre[3] + 2);
    }

    /// <summary>
    /// A percentage width counts as no size, so the viewBox's 80 x 40 is used, doubled by scale 2.
    /// A lone width of 160 sets the height from the viewBox's proportions: 160 * 40 / 80 = 80.
    /// </summary>
    [Theory]
    [InlineData("viewBox=\"0 0 80 40\"", 1f, 80, 40)]
    [InlineData("viewBox=\"0 0 80 40\" width=\"100%\"", 2f, 160, 80)]
    [InlineData("viewBox=\"0 0 80 40\" width=\"160\"", 1f, 160, 80)]
    public void A_picture_with_only_a_viewBox_is_drawn_at_the_viewBoxs_size_and_fills_it(string root, float scale, int width, int height)
    {
        // The replaced text must match Picture's root attributes exactly. Replace returns the
        // string unchanged when nothing matches, and the first two rows would then still pass on
        // the declared 80 x 40.
        using var bitmap = SvgRasterizer.Rasterize(Picture.Replace("width=\"80\" height=\"40\" viewBox=\"0 0 80 40\"", root, StringComparison.Ordinal), scale, out string? error);
        Assert.Null(error);
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(width / 4, height / 2));
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(1, height - 2));   // the square reaches the corners
        Assert.True(bitmap.GetPixel(width * 3 / 4, height / 2).Alpha > 100);     // and the circle is in the right half
        Assert.Equal(0, bitmap.GetPixel(width - 1, 0).Alpha);
    }

    [Fact]
    public void Smooths_edges()
    {
        using var bitmap = SvgRasterizer.Rasterize(
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\"><circle cx=\"32\" cy=\"32\" r=\"25\" fill=\"#000\"/></svg>",
            1f, out _);
        Assert.NotNull(bitmap);
        // The fill is opaque, so only edge smoothing can give an alpha between 0 and 255. The rim
        // is about 157 pixels long (2 * pi * 25), well above the 40 asked for.
        int partial = bitmap.Pixels.Count(p => p.Alpha is > 0 and < 255);
        Assert.True(partial > 40, $"only {partial} partly covered pixels on a circle's rim: not antialiased");
    }

    /// <summary>
    /// The last string is a fragment the error must contain. In the last row 100000 * 0.01 is only
    /// 1000 pixels, so the declared size is refused whatever the scale makes of it.
    /// </summary>
    [Theory]
    [InlineData("malformed", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><g>", 1f, "malformed")]
    [InlineData("empty", "", 1f, "malformed")]
    [InlineData("DOCTYPE", "<!DOCTYPE svg [<!ENTITY e \"x\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>", 1f, "DTD")]
    [InlineData("no size", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>", 1f, "no width and no viewBox")]
    [InlineData("zero scale", Picture, 0f, "scale")]
    [InlineData("NaN scale", Picture, float.NaN, "scale")]
    [InlineData("absurd size", Picture, 1000f, "bitmap")]
    [InlineData("absurd declared size", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100000\" height=\"100000\"/>", 0.01f, "more than 8192 px")]
    public void Returns_null_and_says_why_for_broken_input(string because, string svg, float scale, string problem)
    {
        var bitmap = SvgRasterizer.Rasterize(svg, scale, out string? error);
        Assert.Null(bitmap);
        Assert.NotNull(error);
        Assert.True(error.Contains(problem, StringComparison.Ordinal), $"{because}: \"{error}\" does not say \"{problem}\"");
    }
}
