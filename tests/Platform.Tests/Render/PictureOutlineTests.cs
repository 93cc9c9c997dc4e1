using Platform.Render;

namespace Platform.Tests.Render;

/// <summary>Where an SVG paints, traced without drawing it: the shape a touch area follows.</summary>
public class PictureOutlineTests
{
    // A 200 x 100 picture, pivot at its bottom centre, so 1 unit is 100 px: x -1 .. 1, y 0 .. 1.
    private static PictureOutline Trace(string body, string viewBox = "0 0 200 100") =>
        PictureOutline.FromSvg($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\" viewBox=\"{viewBox}\">{body}</svg>",
            200, 100, new Vector2(0.5f, 0), 100);

    private static bool Inside(PictureOutline o, float x, float y)
    {
        var poly = o.Polygon(Vector2.Zero);
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > y) != (poly[j].Y > y) && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    public static TheoryData<string, float, float, bool> Cases => new()
    {
        // the picture's shapes, a point in world units from the pivot, painted there
        { "<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#f00\"/>", -0.5f, 0.5f, true },     // the disc's middle
        { "<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#f00\"/>", 0.5f, 0.5f, false },     // the empty right half
        { "<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#f00\"/>", -0.9f, 0.92f, false },   // the box's corner, off the disc
        { "<g transform=\"translate(100 0)\"><rect x=\"10\" y=\"10\" width=\"80\" height=\"80\" fill=\"#0f0\"/></g>", 0.5f, 0.5f, true },
        { "<g transform=\"translate(100 0)\"><rect x=\"10\" y=\"10\" width=\"80\" height=\"80\" fill=\"#0f0\"/></g>", -0.5f, 0.5f, false },
        { "<path d=\"M10 90 L100 10 L190 90 Z\" fill=\"#00f\"/>", 0f, 0.5f, true },         // a triangle
        { "<path d=\"M10 90 L100 10 L190 90 Z\" fill=\"#00f\"/>", 0f, 0.95f, false },       // above its tip
        { "<path d=\"M20 50 A30 30 0 0 1 80 50 Z\" fill=\"#00f\"/>", -0.5f, 0.6f, true },   // an arc's half disc
        { "<line x1=\"100\" y1=\"0\" x2=\"100\" y2=\"100\" stroke=\"#000\" stroke-width=\"20\"/>", 0.05f, 0.5f, true },
        { "<rect x=\"10\" y=\"10\" width=\"40\" height=\"40\" fill=\"none\" stroke=\"none\"/>", -0.7f, 0.7f, false }, // a marker
        { "<ellipse cx=\"100\" cy=\"90\" rx=\"90\" ry=\"10\" fill=\"#000\" opacity=\"0.2\"/>", 0f, 0.1f, false },      // a faint shadow
        { "<defs><rect id=\"r\" x=\"0\" y=\"0\" width=\"200\" height=\"100\" fill=\"#000\"/></defs>", 0f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_traced_outline_holds_what_the_picture_paints_and_leaves_out_what_it_does_not(string body, float x, float y, bool painted)
    {
        Assert.Equal(painted, Inside(Trace(body), x, y));
    }

    [Fact]
    public void Grown_by_a_pad_the_outline_reaches_that_far_past_the_painted_part()
    {
        var o = Trace("<rect x=\"80\" y=\"40\" width=\"40\" height=\"20\" fill=\"#f00\"/>");
        var poly = o.Polygon(new Vector2(0.1f, 0.2f));
        float minX = poly.Min(p => p.X), maxX = poly.Max(p => p.X), minY = poly.Min(p => p.Y), maxY = poly.Max(p => p.Y);
        // The rect spans x -0.2 .. 0.2, y 0.4 .. 0.6, traced to within a grid cell (200 / 48 px).
        const float cell = 200f / PictureOutline.Grid / 100f;
        Assert.InRange(minX, -0.3f - cell, -0.3f + cell);
        Assert.InRange(maxX, 0.3f - cell, 0.3f + cell);
        Assert.InRange(minY, 0.2f - cell, 0.2f + cell);
        Assert.InRange(maxY, 0.8f - cell, 0.8f + cell);
    }

    [Theory]
    [InlineData("<svg")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><path d=\"M 1 1 L Q\" fill=\"#000\"/></svg>")]
    [InlineData("<html/>")]
    public void A_picture_that_cannot_be_read_paints_nothing_here(string svg)
    {
        var o = PictureOutline.FromSvg(svg, 10, 10, new Vector2(0.5f, 0.5f), 100);
        Assert.True(o.Rows.Count <= 1);
    }
}
