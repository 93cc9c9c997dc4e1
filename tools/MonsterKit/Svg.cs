/*
 * Builds SVG elements and path data as strings, along with the colours that fill them. The shape
 * helpers format their numbers through N and their outline through Stroke, while Path takes its
 * data ready-made, such as the text SmoothClosed returns. Rgb keeps its channels as doubles
 * through any mixing and rounds them only when it becomes text.
 */
using System.Globalization;
using System.Text;

namespace MonsterKit;

/// <summary>Small helpers for writing plain SVG the game's rasteriser reads.</summary>
static class Svg
{
    public const string Ink = "#2b2140";

    /// <summary>
    /// Keeps at most one decimal: 2.56 gives 2.6 and 3.04 gives 3. The invariant culture matters
    /// because a decimal comma would split one number into two in path data.
    /// </summary>
    public static string N(double v) => Math.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null stroke ignores the width. The leading space lets the result follow another attribute
    /// directly.
    /// </summary>
    public static string Stroke(string? stroke, double width) =>
        stroke is null ? " stroke=\"none\"" :
        $" stroke=\"{stroke}\" stroke-width=\"{N(width)}\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";

    public static string Path(string d, string fill, string? stroke = Ink, double width = 8, string extra = "") =>
        $"<path d=\"{d}\" fill=\"{fill}\"{Stroke(stroke, width)}{extra}/>";

    public static string Ellipse(double cx, double cy, double rx, double ry, string fill, string? stroke = Ink, double width = 6, string extra = "") =>
        $"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\" fill=\"{fill}\"{Stroke(stroke, width)}{extra}/>";

    public static string Circle(double cx, double cy, double r, string fill, string? stroke = Ink, double width = 6, string extra = "") =>
        $"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"{fill}\"{Stroke(stroke, width)}{extra}/>";

    public static string Pt(double x, double y) => $"{N(x)} {N(y)}";

    /// <summary>A closed smooth outline through the points (Catmull-Rom turned into cubic curves).</summary>
    public static string SmoothClosed(IReadOnlyList<(double X, double Y)> p)
    {
        var sb = new StringBuilder();
        int n = p.Count;
        // Needs at least one point; an empty list throws here.
        sb.Append('M').Append(Pt(p[0].X, p[0].Y));
        for (int i = 0; i < n; i++)
        {
            // Indices wrap so the last curve ends on the first point. Adding n keeps i - 1 from
            // going negative: with n = 4 and i = 0, p0 is p[3].
            var p0 = p[(i - 1 + n) % n];
            var p1 = p[i];
            var p2 = p[(i + 1) % n];
            var p3 = p[(i + 2) % n];
            // With X values 0, 10 and 30 for p0, p1 and p2, c1.X is 10 + 30 / 6 = 15. The next
            // curve's c1 mirrors this c2 about their shared point, which keeps the joint smooth.
            var c1 = (X: p1.X + (p2.X - p0.X) / 6, Y: p1.Y + (p2.Y - p0.Y) / 6);
            var c2 = (X: p2.X - (p3.X - p1.X) / 6, Y: p2.Y - (p3.Y - p1.Y) / 6);
            sb.Append(" C").Append(Pt(c1.X, c1.Y)).Append(' ').Append(Pt(c2.X, c2.Y)).Append(' ').Append(Pt(p2.X, p2.Y));
        }
        sb.Append('Z');
        return sb.ToString();
    }
}

/// <summary>Colour in #rrggbb with simple mixing for shades and highlights.</summary>
readonly record struct Rgb(double R, double G, double B)
{
    public static Rgb Hex(string hex)
    {
        // Needs six hex digits, with or without the #; fewer throw.
        var h = hex.TrimStart('#');
        return new Rgb(Convert.ToInt32(h[..2], 16), Convert.ToInt32(h[2..4], 16), Convert.ToInt32(h[4..6], 16));
    }

    /// <summary>
    /// Keep t between 0 and 1 so channels stay in two hex digits: 100 towards 200 at 0.25 gives
    /// 125.
    /// </summary>
    public Rgb Mix(Rgb o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
    public Rgb Lighter(double t) => Mix(new Rgb(255, 255, 255), t);
    /// <summary>
    /// Shades move towards the ink colour, not black.
    /// </summary>
    public Rgb Darker(double t) => Mix(Hex(Svg.Ink), t);

    public override string ToString() =>
        $"#{(int)Math.Round(R):x2}{(int)Math.Round(G):x2}{(int)Math.Round(B):x2}";

    /// <summary>
    /// Lets a colour be passed straight to a string fill or stroke.
    /// </summary>
    public static implicit operator string(Rgb c) => c.ToString();
}
