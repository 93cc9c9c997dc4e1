/*
 * Feeds SvgInfo.Parse small SVG texts built in memory and checks what it reads and what it
 * refuses. Svg wraps attributes and a body into a document, while Nested and Laughs make bodies
 * that stay under or go over the parser's limits. The accepted cases pin down sizes, pivots and
 * the conversion of markers into world units. The refused ones share a single test that checks the
 * exception's type and the wording of its message.
 */
using Platform.Assets;

namespace Assets.Tests;

public class SvgInfoTests
{
    private static string Svg(string rootAttributes, string body = "") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" {rootAttributes}>\n{body}\n</svg>";

    /// <summary>
    /// The rectangle sits inside depth groups, which themselves sit inside the root. The tests use
    /// 60, which stays under the limit of 64, and 70, which goes over it.
    /// </summary>
    private static string Nested(int depth) =>
        string.Concat(Enumerable.Repeat("<g>", depth)) + "<rect width=\"1\" height=\"1\"/>" + string.Concat(Enumerable.Repeat("</g>", depth));

    // Group n copies group n-1 ten times: 10^levels rectangles in a few hundred bytes.
    private static string Laughs(int levels) =>
        "<defs><rect id=\"g0\" width=\"1\" height=\"1\"/>" + string.Concat(Enumerable.Range(1, levels).Select(i =>
            $"<g id=\"g{i}\">" + string.Concat(Enumerable.Repeat($"<use href=\"#g{i - 1}\"/>", 10)) + "</g>")) + $"</defs><use href=\"#g{levels}\"/>";

    /// <summary>
    /// A circle counts as a marker through its id together with fill and stroke both "none", so it
    /// adds nothing to the picture.
    /// </summary>
    private const string Hand = "<circle id=\"hand\" cx=\"150\" cy=\"20\" r=\"6\" fill=\"none\" stroke=\"none\"/>";

    // 200 x 100 px, marker at (150, 20) px from the top left. World units are 100 px, y up, from the pivot.
    // ToPixels gives back the position in the picture's pixel space: (150, 20) everywhere but the letterbox.
    public static TheoryData<string, string, Vector2> MarkerPlacement => new()
    {
        { "bottom-centre pivot", Svg("width=\"200\" height=\"100\" viewBox=\"0 0 200 100\" data-pivot=\"0.5 0\"", Hand), new(0.5f, 0.8f) },
        { "bottom-left pivot", Svg("width=\"200\" height=\"100\" viewBox=\"0 0 200 100\" data-pivot=\"0 0\"", Hand), new(1.5f, 0.8f) },
        { "no pivot means the centre", Svg("width=\"200\" height=\"100\" viewBox=\"0 0 200 100\"", Hand), new(0.5f, 0.3f) },
        { "top-right pivot", Svg("width=\"200\" height=\"100\" data-pivot=\"1 1\"", Hand), new(-0.5f, -0.2f) },
        {
            "viewBox half the pixel size: coordinates scale by two",
            Svg("width=\"200px\" height=\"100px\" viewBox=\"0 0 100 50\" data-pivot=\"0.5 0\"",
                "<circle id=\"hand\" cx=\"75\" cy=\"10\" r=\"3\" fill=\"none\" stroke=\"none\"/>"),
            new(0.5f, 0.8f)
        },
        {
            "viewBox with an origin",
            Svg("width=\"200\" height=\"100\" viewBox=\"-100,-50 200,100\" data-pivot=\"0.5 0\"",
                "<circle id=\"hand\" cx=\"50\" cy=\"-30\" r=\"3\" fill=\"none\" stroke=\"none\"/>"),
            new(0.5f, 0.8f)
        },
        {
            "wider viewBox is letterboxed, centred (xMidYMid meet)",
            Svg("width=\"200\" height=\"100\" viewBox=\"0 0 400 100\" data-pivot=\"0 0\"",
                "<circle id=\"hand\" cx=\"300\" cy=\"50\" r=\"3\" fill=\"none\" stroke=\"none\"/>"),
            new(1.5f, 0.5f)
        },
    };

    /// <summary>
    /// World x is (pixel x - pivot x) / 100 and world y is (pivot y - pixel y) / 100. A
    /// bottom-centre pivot on 200 x 100 lies at pixel (100, 100), so the marker at (150, 20)
    /// becomes (0.5, 0.8). From a top-right pivot at (200, 0) the same marker is (-0.5, -0.2). A
    /// viewBox starting at -100,-50 shifts (50, -30) to that same pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerPlacement))]
    public void Places_markers_in_world_units_from_the_pivot(string because, string svg, Vector2 expected)
    {
        var info = SvgInfo.Parse(svg, "test.svg");
        Assert.Equal(200, info.Width);
        Assert.Equal(100, info.Height);
        var hand = info.Markers["hand"];
        Assert.True(Vector2.Distance(expected, hand) < 1e-4f, $"{because}: expected {expected}, got {hand}");
        // In the letterbox case a 400 x 100 viewBox shrinks by half to 200 x 50 and is centred
        // with 25 px above and below. The marker at (300, 50) lands at (150, 25 + 25), hence 50
        // and not 20.
        var pixels = because.Contains("letterboxed") ? new Vector2(150, 50) : new Vector2(150, 20);
        Assert.True(Vector2.Distance(pixels, info.ToPixels(hand)) < 1e-3f, $"{because}: ToPixels gives {info.ToPixels(hand)}");
    }

    [Fact]
    public void Reads_pivot_lines_and_only_true_markers()
    {
        // Only eyes and seat qualify. The nose has a fill, the next circle a stroke, the box is a
        // rectangle, one circle is inside a group rather than directly under the root, and the
        // last has no id.
        var info = SvgInfo.Parse(Svg("width=\"300\" height=\"250\" viewBox=\"0 0 300 250\" data-pivot=\"0.5 0\"", """
              <circle id="eyes" cx="150" cy="50" r="6" fill="none" stroke="none"/>
              <line id="seat" x1="100" y1="200" x2="200" y2="200" fill="none" stroke="none"/>
              <circle id="nose" cx="150" cy="80" r="6" fill="#ff0000"/>
              <circle id="hidden-but-stroked" cx="1" cy="1" r="6" fill="none" stroke="#000"/>
              <rect id="box" x="0" y="0" width="5" height="5" fill="none" stroke="none"/>
              <g><circle id="in-group" cx="10" cy="10" r="6" fill="none" stroke="none"/></g>
              <circle cx="10" cy="10" r="6" fill="none" stroke="none"/>
            """), "look.svg");

        Assert.Equal(new Vector2(0.5f, 0f), info.Pivot);
        // Compares the whole set of keys, so a wrongly accepted shape fails here as surely as a
        // missing marker.
        Assert.Equal(["eyes"], info.Markers.Keys);
        Assert.Equal(new Vector2(0, 2), info.Markers["eyes"]);
        Assert.Equal(["seat"], info.Lines.Keys);
        // The pivot is at pixel (150, 250), so the seat's ends at (100, 200) and (200, 200) come
        // out 0.5 to either side and 0.5 up.
        Assert.Equal((new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f)), info.Lines["seat"]);
    }

    /// <summary>
    /// Each case holds a reason for the failure text, the SVG, and a piece the message must
    /// contain. The limits are 8192 px a side, 64 levels and 20000 elements, and they apply to
    /// derived values too: height 4000 with a 300 x 100 viewBox means width 12000. Laughs(5) writes
    /// only a few dozen elements, but its copies expand to 10^5 rectangles. In the vertex case the
    /// path never refers to the marker, yet having both in the document is enough to be refused.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "malformed XML", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">\n<g>\n<circle cx=\"1\" </g>\n</svg>", "line 3" },
        { "unclosed root", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">\n<g/>", "malformed SVG" },
        { "empty text", "", "malformed SVG" },
        { "DOCTYPE", "<?xml version=\"1.0\"?>\n<!DOCTYPE svg [<!ENTITY x \"boom\">]>\n" + Svg("width=\"10\" height=\"10\""), "DTD" },
        { "not an SVG", "<html width=\"10\" height=\"10\"/>", "root element is not <svg>" },
        { "no width", Svg("height=\"10\""), "has no width" },
        { "no height", Svg("width=\"10\""), "has no height" },
        { "width in percent", Svg("width=\"100%\" height=\"10\""), "width \"100%\" is not a positive number" },
        { "no size and no viewBox", Svg(""), "has no width and no viewBox" },
        { "absurd viewBox", Svg("viewBox=\"0 0 9000 10\""), "width 9000 (from the viewBox) is more than 8192 px" },
        { "absurd side taken from the viewBox's shape", Svg("height=\"4000\" viewBox=\"0 0 300 100\""), "width 12000 (from the viewBox) is more than 8192 px" },
        { "zero height", Svg("width=\"10\" height=\"0\""), "height \"0\" is not a positive number" },
        { "absurd width", Svg("width=\"9000\" height=\"10\""), "width 9000 is more than 8192 px" },
        { "nested past the renderer's stack", Svg("width=\"10\" height=\"10\"", Nested(70)), "line 2: elements nest more than 64 deep" },
        { "more elements than any sprite", Svg("width=\"10\" height=\"10\"", string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", 20_001))), "more than 20000 elements" },
        { "copies of copies", Svg("width=\"10\" height=\"10\"", Laughs(5)), "<use> copies make the picture more than 20000 elements" },
        { "a marker on every vertex", Svg("width=\"10\" height=\"10\"", "<marker id=\"m\"><circle r=\"1\"/></marker><path d=\"M0 0" + string.Concat(Enumerable.Repeat(" L1 2", 20_001)) + "\"/>"), "markers on every vertex" },
        { "absurd height in px", Svg("width=\"10\" height=\"1e9px\""), "height 1e9px is more than 8192 px" },
        { "pivot with one number", Svg("width=\"10\" height=\"10\" data-pivot=\"0.5\""), "data-pivot \"0.5\"" },
        { "pivot with words", Svg("width=\"10\" height=\"10\" data-pivot=\"centre bottom\""), "data-pivot" },
        { "pivot with three numbers", Svg("width=\"10\" height=\"10\" data-pivot=\"0.5 0 1\""), "data-pivot" },
        { "pivot in pixels", Svg("width=\"10\" height=\"10\" data-pivot=\"150 0\""), "between 0 and 1" },
        { "bad viewBox", Svg("width=\"10\" height=\"10\" viewBox=\"0 0 10\""), "viewBox \"0 0 10\"" },
        { "marker with a transform", Svg("width=\"10\" height=\"10\"", "<circle id=\"eyes\" cx=\"1\" cy=\"1\" r=\"1\" fill=\"none\" stroke=\"none\" transform=\"scale(2)\"/>"), "line 2: marker \"eyes\" has a transform" },
        { "marker twice", Svg("width=\"10\" height=\"10\"", "<circle id=\"eyes\" cx=\"1\" cy=\"1\" fill=\"none\" stroke=\"none\"/><circle id=\"eyes\" cx=\"2\" cy=\"1\" fill=\"none\" stroke=\"none\"/>"), "appears more than once" },
        { "marker coordinate not a number", Svg("width=\"10\" height=\"10\"", "<line id=\"seat\" x1=\"a\" y1=\"1\" x2=\"2\" y2=\"1\" fill=\"none\" stroke=\"none\"/>"), "x1=\"a\"" },
    };

    /// <summary>
    /// A percentage counts as a side not given when there is a viewBox to take it from; without
    /// one, "100%" is refused, as the broken cases show. With one side given the other keeps the
    /// shape: width 600 on 300 x 150 gives height 300, and height 50 gives width 100.
    /// </summary>
    [Theory]
    [InlineData("viewBox=\"0 0 300 150\"", 300, 150)]                       // what drawing programs write
    [InlineData("viewBox=\"-10 -10 64 32\" width=\"100%\" height=\"100%\"", 64, 32)]
    [InlineData("width=\"600\" viewBox=\"0 0 300 150\"", 600, 300)]          // one side: the other from the viewBox's shape
    [InlineData("height=\"50px\" viewBox=\"0 0 300 150\"", 100, 50)]
    [InlineData("width=\"40\" height=\"30\" viewBox=\"0 0 300 150\"", 40, 30)] // both given: they win
    public void A_side_not_given_is_taken_from_the_viewBox(string root, float width, float height)
    {
        // Only the size is checked. In the case with the viewBox from -10 to 54 the marker at x
        // 150 lies outside the picture, and parsing accepts that.
        var info = SvgInfo.Parse(Svg(root, "<circle id=\"mid\" cx=\"150\" cy=\"75\" r=\"1\" fill=\"none\" stroke=\"none\"/>"), "sprites/drawn.svg");
        Assert.Equal((width, height), (info.Width, info.Height));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_broken_svg_naming_source_and_line(string because, string svg, string problem)
    {
        // The source name passed here must open the message, so whoever reads the error knows
        // which picture to open.
        var e = Assert.Throws<InvalidDataException>(() => SvgInfo.Parse(svg, "sprites/bad.svg"));
        Assert.StartsWith("sprites/bad.svg: ", e.Message);
        // Asked of every case, so a message about the document as a whole, even an empty one, has
        // to name a line as well.
        Assert.Matches(@"line \d+", e.Message);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{because}: \"{e.Message}\" does not say \"{problem}\"");
    }

    [Fact]
    public void Copies_within_the_budget_and_copies_that_loop_are_allowed()
    {
        // 10^3 copies of a rectangle, a group that copies itself, and two uses that copy each other.
        var svg = Svg("width=\"10\" height=\"10\"", Laughs(3) + "<g id=\"self\"><use href=\"#self\"/></g>"
            + "<use id=\"a\" xlink:href=\"#b\" xmlns:xlink=\"http://www.w3.org/1999/xlink\"/><use id=\"b\" href=\"#a\"/>" + Nested(60));

        // Getting a width at all is the point: Parse has to return without throwing. Laughs(3)
        // expands to 1000 rectangles, well under 20000, and the groups nest 60 deep. Following the
        // self-copying group or the pair of uses without stopping at a repeat would never end. The
        // pair also mixes xlink:href and plain href.
        Assert.Equal(10f, SvgInfo.Parse(svg, "copies.svg").Width);
    }
}
