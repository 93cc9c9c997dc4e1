/*
 * Builds SVG text for one Monster: Draw gives a whole picture for a pose and a face, DrawLids just
 * the closed eyelids. Both use one coordinate space, with y growing downwards, the body bottom
 * fixed and the features placed from the body top. Draw calls the part methods from back to front,
 * because later SVG shapes cover earlier ones; the parts pass their shapes to a callback, while
 * gradients and clip paths go to a separate defs buffer. The body outline is sampled once and
 * kept, and EdgeX and TopY measure it so that limbs and crowns meet the body.
 */
using System.Text;
using static MonsterKit.Svg;

namespace MonsterKit;

/// <summary>
/// Stand draws the legs before the body, so the body hides their tops; Sit draws them last, over
/// the body, and adds the seat line.
/// </summary>
enum Pose { Stand, Sit }
/// <summary>
/// Default uses the monster's own Mouth. EatOpen and EatHalf replace it with a tall and a flatter
/// open ellipse, and EatChew closes both mouth and eyes.
/// </summary>
enum Face { Default, EatOpen, EatChew, EatHalf }

/// <summary>
/// Draws one look of one monster. Every look shares the same body placement so the standing,
/// eating and seated pictures line up when the game swaps them.
/// </summary>
sealed class Painter(Monster m)
{
    public const double Width = 300;
    /// <summary>
    /// The standing feet reach 244 + 10 + 3.5 of ink = 257.5, just inside this height.
    /// </summary>
    public const double StandHeight = 260;
    /// <summary>
    /// The seated feet reach 214 + 13 + 13 + 3.5 of ink = 243.5, so lower feet would need a taller
    /// canvas.
    /// </summary>
    public const double SitHeight = 246;
    const double Cx = Width / 2;
    const double Bottom = 214;   // bottom of the body in every look; the seated bottom rests here too
    const double FootY = 244;    // centre of the standing feet

    static readonly string MouthInside = "#6b1631";
    static readonly string TongueColour = "#ff6f91";
    static readonly string Blush = "#ff5f98";

    readonly Rgb skin = Rgb.Hex(m.Colour);
    /// <summary>
    /// Without an Accent this is a darker skin shade, so the parts drawn with it need no null
    /// check.
    /// </summary>
    Rgb Accent => Rgb.Hex(m.Accent ?? skin.Darker(0.25));
    /// <summary>
    /// The fallback serves the muzzle and the bear's inner ears; the belly patch tests m.Belly
    /// itself and is left out when that is null.
    /// </summary>
    Rgb BellyColour => Rgb.Hex(m.Belly ?? skin.Lighter(0.45));

    /// <summary>
    /// A taller monster grows upwards: Height 164 puts the top at 50, Height 184 at 30. Peak and
    /// the crowns rise above this line and are not counted in it.
    /// </summary>
    double Top => Bottom - m.Height;
    bool Bear => m.HeadRadius > 0;
    double HeadCy => Top + m.HeadRadius;
    /// <summary>
    /// The body starts 1.45 radii below the top while the head reaches down 2 radii, so the two
    /// overlap. With radius 64 and Height 190 the top is 24, the body starts at 116.8 and the head
    /// ends at 152.
    /// </summary>
    double BearBodyTop => Top + m.HeadRadius * 1.45;

    /// <summary>
    /// Filled on first use of Outline and then shared by its readers, so they must not change the
    /// list. It stays valid because the Monster's properties are init-only.
    /// </summary>
    List<(double X, double Y)>? outline;
    List<(double X, double Y)> Outline => outline ??= Bear ? EllipsePoints(Cx, (BearBodyTop + Bottom) / 2, m.HalfWidth, (Bottom - BearBodyTop) / 2) : BodyPoints();
    /// <summary>
    /// For a bear this samples a new circle at each access; otherwise it is the same cached list as
    /// Outline.
    /// </summary>
    List<(double X, double Y)> HeadOutline => Bear ? EllipsePoints(Cx, HeadCy, m.HeadRadius, m.HeadRadius) : Outline;

    public string Draw(Pose pose, Face face)
    {
        double h = pose == Pose.Stand ? StandHeight : SitHeight;
        var defs = new StringBuilder();
        var art = new StringBuilder();
        void Add(string s) => art.Append("  ").Append(s).Append('\n');

        // The gradient's numbers are fractions of the filled shape's box, which is the SVG
        // default, so one definition shades both the body and a bear's separate head. DrawLids
        // repeats these stops and must be kept in step, or the lids will show as patches.
        defs.Append($"    <radialGradient id=\"skin\" cx=\"0.38\" cy=\"0.3\" r=\"0.8\">" +
                    $"<stop offset=\"0\" stop-color=\"{skin.Lighter(0.35)}\"/><stop offset=\"0.55\" stop-color=\"{skin}\"/>" +
                    $"<stop offset=\"1\" stop-color=\"{skin.Darker(0.14)}\"/></radialGradient>\n");
        // Horn fills with this id, so the condition has to match the case in DrawTopBack that
        // calls it.
        if (m.Crown == Crown.Horns)
            defs.Append("    <linearGradient id=\"horn\" x1=\"0\" y1=\"1\" x2=\"0\" y2=\"0\"><stop offset=\"0\" stop-color=\"#fff6dc\"/><stop offset=\"1\" stop-color=\"#e9c88e\"/></linearGradient>\n");
        // One path string serves as clip, fill and ink line, so the three edges coincide.
        string bodyD = SmoothClosed(Outline);
        defs.Append($"    <clipPath id=\"body-clip\"><path d=\"{bodyD}\"/></clipPath>\n");

        // Back: things that grow out from behind the body.
        if (m.Wings) foreach (var s in new[] { -1, 1 }) Add(Wing(s));
        // Crowns go behind the body because their bases are sunk 8 to 14 pixels below the outline;
        // the body drawn later hides those open ends.
        DrawTopBack(Add);
        if (m.Fins) foreach (var s in new[] { -1, 1 }) Add(Fin(s));
        if (pose == Pose.Stand) DrawStandingLegs(Add);
        // The arms start inside the body edge and rely on the body fill to cover their inner ends.
        // The hand centres are kept for the markers below.
        var hands = DrawArms(Add);

        // Body with its pattern, then the outline on top so the pattern never covers it.
        Add(Path(bodyD, "url(#skin)", null));
        DrawPattern(Add);
        Add(Path(bodyD, "none", Ink, 8));
        // The bear's head comes after the body's ink line, so it covers the line where the two
        // overlap.
        if (Bear) Add(Path(SmoothClosed(HeadOutline), "url(#skin)", Ink, 8));
        // The bow is the one crown shape that lies on the front of the head, so it waits until the
        // skin is painted.
        if (m.Crown == Crown.Bow) Add(Bow());

        // DrawFace may still add a mouth clip to defs, which is why defs is copied into the result
        // only after the drawing is done.
        var (eyes, mouthPoint) = DrawFace(Add, defs, face);
        if (pose == Pose.Sit) DrawSeatedLegs(Add);

        var sb = new StringBuilder();
        // The viewBox equals the size, so one unit is one pixel. The pivot counts upwards from the
        // bottom edge, as the formula in DrawLids shows, so "0.5 0" is the middle of the bottom.
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(Width)}\" height=\"{N(h)}\" viewBox=\"0 0 {N(Width)} {N(h)}\" data-pivot=\"0.5 0\">\n");
        sb.Append("  <defs>\n").Append(defs).Append("  </defs>\n");
        sb.Append(art);
        // Where the game puts held things; invisible and straight under the root.
        sb.Append(Marker("hand-left", hands.Left));
        sb.Append(Marker("hand-right", hands.Right));
        sb.Append(Marker("eyes", eyes));
        // The "head" marker takes the point returned by the mouth method, beside the middle of the
        // mouth, not the centre of the head.
        sb.Append(Marker("head", mouthPoint));
        if (pose == Pose.Sit)
        {
            // The seat spans 70% of the body's width near its bottom, measured at y 202. The Min
            // keeps a taper or fluffy bumps from making it wider than HalfWidth would.
            double half = Math.Min(EdgeX(Bottom - 12), m.HalfWidth) * 0.7;
            sb.Append($"  <line id=\"seat\" x1=\"{N(Cx - half)}\" y1=\"{N(Bottom)}\" x2=\"{N(Cx + half)}\" y2=\"{N(Bottom)}\" fill=\"none\" stroke=\"none\"/>\n");
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The closed eyelids alone, to lay over the open eyes for a blink: each eye covered in the monster's
    /// own skin (the body's gradient, so no patch shows) with the closed-eye line on it. The pivot is the
    /// "eyes" marker of the other looks, so the game puts the picture on the eyes of whichever look it shows.
    /// </summary>
    public string DrawLids()
    {
        var (eyes, centre) = EyePlaces();
        // The lids reach 3.5 pixels past the eye, so this margin leaves 2.5 more around them.
        const double Margin = 6;
        double x0 = eyes.Min(e => e.X - e.R) - Margin, x1 = eyes.Max(e => e.X + e.R) + Margin;
        double y0 = eyes.Min(e => e.Y - e.R * 1.08) - Margin, y1 = eyes.Max(e => e.Y + e.R * 1.08) + Margin;
        // Rounding outwards gives a whole pixel size without trimming the box. For one eye of
        // radius 30 at (150, 102), y runs from 63.6 to 140.4 and becomes 63 to 141, so the picture
        // is 72 by 78.
        x0 = Math.Floor(x0); y0 = Math.Floor(y0); x1 = Math.Ceiling(x1); y1 = Math.Ceiling(y1);
        double w = x1 - x0, h = y1 - y0;
        // The skin gradient is laid over the body's (or a bear's head's) box, as the body's own fill is.
        var skinArea = Bear ? HeadOutline : Outline;
        // The box comes from the sampled points, and it must be that of the shape the eyes lie on:
        // a bear's head has its own gradient box, apart from the body's.
        double bx = skinArea.Min(p => p.X), by = skinArea.Min(p => p.Y);
        double bw = skinArea.Max(p => p.X) - bx, bh = skinArea.Max(p => p.Y) - by;

        var sb = new StringBuilder();
        // The viewBox starts at x0, y0, so eye coordinates from the full picture work here
        // unshifted. The pivot is the eye centre as a fraction of this box, with y counted up from
        // the bottom: (141 - 102) / 78 = 0.5 in the example above.
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(w)}\" height=\"{N(h)}\" viewBox=\"{N(x0)} {N(y0)} {N(w)} {N(h)}\" " +
                  $"data-pivot=\"{(centre.X - x0) / w:0.####} {(y1 - centre.Y) / h:0.####}\">\n");
        sb.Append("  <defs>\n");
        // In user space the matrix stretches the unit square over the body's box, so a point on
        // the lid gets the colour the body has there. With the default units each small lid would
        // show the whole gradient.
        sb.Append($"    <radialGradient id=\"skin\" gradientUnits=\"userSpaceOnUse\" cx=\"0.38\" cy=\"0.3\" r=\"0.8\" " +
                  $"gradientTransform=\"matrix({N(bw)} 0 0 {N(bh)} {N(bx)} {N(by)})\">" +
                  $"<stop offset=\"0\" stop-color=\"{skin.Lighter(0.35)}\"/><stop offset=\"0.55\" stop-color=\"{skin}\"/>" +
                  $"<stop offset=\"1\" stop-color=\"{skin.Darker(0.14)}\"/></radialGradient>\n");
        sb.Append("  </defs>\n");
        foreach (var (x, y, r, side) in eyes)
        {
            // Just past the eye's outline, so none of the open eye shows round the lid.
            sb.Append("  ").Append(Ellipse(x, y, r + 3.5, r * 1.08 + 3.5, "url(#skin)", null)).Append('\n');
            sb.Append("  ").Append(Eye(x, y, r, side, closed: true)).Append('\n');
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    // Where each eye is drawn, its size and which side it looks to, and the middle of them all.
    (List<(double X, double Y, double R, int Side)> Eyes, (double X, double Y) Centre) EyePlaces()
    {
        // DrawFace works out the same positions and the same average for the "eyes" marker. Change
        // both together, or the lids will no longer land on the eyes.
        double ey = Top + m.EyeY, r = m.EyeRadius;
        // Counts other than 1 and 3 give a pair. With three eyes the middle one is raised: for a
        // centre line at 102 and radius 17 the outer two sit at 104.55 and the middle at 96.05,
        // where its radius grows to 19.55.
        var at = m.Eyes switch
        {
            1 => new[] { (Cx, ey) },
            3 => new[] { (Cx - m.EyeSpacing, ey + r * 0.15), (Cx, ey - r * 0.35), (Cx + m.EyeSpacing, ey + r * 0.15) },
            _ => new[] { (Cx - m.EyeSpacing, ey), (Cx + m.EyeSpacing, ey) },
        };
        var eyes = new List<(double, double, double, int)>();
        foreach (var (i, (x, y)) in at.Index())
        {
            int side = m.Eyes == 1 ? 0 : (x < Cx ? -1 : x > Cx ? 1 : 0);
            eyes.Add((x, y, i == 1 && m.Eyes == 3 ? r * 1.15 : r, side));
        }
        // With three eyes the mean height differs from ey, about 101.7 rather than 102 in that
        // example, so the pivot has to use the mean.
        return (eyes, (at.Average(e => e.Item1), at.Average(e => e.Item2)));
    }

    static string Marker(string id, (double X, double Y) p) =>
        $"  <circle id=\"{id}\" cx=\"{N(p.X)}\" cy=\"{N(p.Y)}\" r=\"6\" fill=\"none\" stroke=\"none\"/>\n";

    // ---- outline -------------------------------------------------------------------------

    List<(double X, double Y)> BodyPoints()
    {
        // The bumps and the fur spikes repeat every 22.5 degrees, which is 9 of these 2.5 degree
        // steps, so each tip falls on a sample. Another count could blunt them.
        const int n = 144;
        // The exponent e is 1 for Squareness 2, a plain ellipse. For 4.5 it is about 0.44, so at
        // 45 degrees the cosine 0.707 becomes 0.857 and the side bulges towards a corner.
        double hw = m.HalfWidth, hh = m.Height / 2, cy = (Top + Bottom) / 2, e = 2 / m.Squareness;
        var pts = new List<(double, double)>(n);
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / n - Math.PI / 2;  // start at the top, go clockwise
            double c = Math.Cos(t), s = Math.Sin(t);
            // The power is taken of the absolute value and the sign put back, since Math.Pow of a
            // negative number with a fractional exponent is NaN.
            double x = hw * Math.Sign(c) * Math.Pow(Math.Abs(c), e);
            double y = hh * Math.Sign(s) * Math.Pow(Math.Abs(s), e);
            // y / hh runs from -1 at the top to 1 at the bottom, so Taper 0.14 scales the width
            // from 0.86 up to 1.14.
            x *= 1 + m.Taper * (y / hh);
            // The remainder wraps the angle into -π to π, giving the distance from the crown: 0 at
            // the top, π at the bottom, the same on both sides.
            double fromTop = Math.Abs(Math.IEEERemainder(t + Math.PI / 2, 2 * Math.PI));
            if (m.Peak > 0)
            {
                // The lift is full at the crown and fades smoothly within about a radian. Peak 40
                // raises the tip 40 pixels above Top and moves it 14 to the right.
                double g = Math.Exp(-Math.Pow(fromTop / 0.55, 2));
                y -= m.Peak * g;
                x += m.Peak * 0.35 * Math.Exp(-Math.Pow(fromTop / 0.25, 2)); // the tip leans a little
            }
            double push = 0;
            // The absolute cosine gives 16 bumps round the body, with one exactly at the crown.
            if (m.Fluff > 0) push = m.Fluff * Math.Abs(Math.Cos(8 * t));
            // On the crown the fur push replaces the Fluff push instead of adding to it.
            if (m.Crown == Crown.Fur && s < -0.4)
            {
                // a fringe of soft spikes across the crown
                double u = Math.Abs(Math.IEEERemainder(t + Math.PI / 2, 2 * Math.PI)) * 8 / Math.PI;
                // tri is 1 where u is whole and 0 halfway between, so spikes stand one unit of u
                // apart.
                double tri = 1 - 2 * Math.Abs(u - Math.Round(u)); // a spike right at the crown, mirrored both ways
                // The last factor grows from 0 at s = -0.4 to 1 at s = -0.65, so the fringe fades
                // in at the sides instead of starting with a step.
                push = 12 * Math.Max(0, tri) * Math.Min(1, (-s - 0.4) * 4);
            }
            if (push != 0)
            {
                // This is the normal of a plain ellipse with the same radii, used as the outward
                // direction. Dividing by its length makes push a distance in pixels.
                double nx = x / (hw * hw), ny = y / (hh * hh), l = Math.Sqrt(nx * nx + ny * ny);
                x += push * nx / l; y += push * ny / l;
            }
            pts.Add((Cx + x, cy + y));
        }
        return pts;
    }

    /// <summary>
    /// Samples start at the top and run clockwise, the same order as in BodyPoints, so the result
    /// can stand in for a body outline.
    /// </summary>
    static List<(double X, double Y)> EllipsePoints(double cx, double cy, double rx, double ry)
    {
        const int n = 96;
        var pts = new List<(double, double)>(n);
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / n - Math.PI / 2;
            pts.Add((cx + rx * Math.Cos(t), cy + ry * Math.Sin(t)));
        }
        return pts;
    }

    /// <summary>Half width of the body at height y (right side), from the sampled outline.</summary>
    double EdgeX(double y, List<(double X, double Y)>? pts = null)
    {
        pts ??= Outline;
        // A height that misses the outline gives 0, which places the part on the centre line.
        double best = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            // An edge counts when its ends lie on opposite sides of y or touch it. Level edges are
            // skipped because the interpolation would divide by zero.
            if ((a.Y - y) * (b.Y - y) > 0 || a.Y == b.Y) continue;
            double x = a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            // Crossings on the left are negative and lose to the Max, so the right side decides,
            // and callers mirror the result for the left.
            best = Math.Max(best, x - Cx);
        }
        return best;
    }

    /// <summary>Highest point of the outline above x.</summary>
    double TopY(double x, List<(double X, double Y)>? pts = null)
    {
        // The default is the head outline, so that crowns and the bow rest on a bear's head and
        // not on its body.
        pts ??= HeadOutline;
        // An x beyond the outline returns double.MaxValue, so callers must keep x within the
        // head's width.
        double best = double.MaxValue;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            if ((a.X - x) * (b.X - x) > 0 || a.X == b.X) continue;
            double y = a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
            best = Math.Min(best, y);
        }
        return best;
    }

    // ---- limbs ---------------------------------------------------------------------------

    Rgb LegColour => skin.Darker(0.08);
    Rgb FootColour => Rgb.Hex(m.Accent ?? skin.Darker(0.3)).Mix(skin.Darker(0.25), 0.5);

    void DrawStandingLegs(Action<string> add)
    {
        // The legs stand halfway out to the body edge at y 194, but at most 40 from the centre on
        // a broad monster.
        double dx = Math.Min(EdgeX(Bottom - 20) * 0.5, 40);
        // Both legs get a wide ink stroke first and a narrower coloured one second. The widths 34
        // and 20 leave 7 pixels of ink on each side, and no leg's ink falls on the other's colour.
        foreach (var pass in new[] { 0, 1 })
            foreach (var s in new[] { -1, 1 })
            {
                string d = $"M{Pt(Cx + s * dx, Bottom - 24)} L{Pt(Cx + s * (dx + 3), FootY - 6)}";
                add(pass == 0 ? Path(d, "none", Ink, 34) : Path(d, "none", LegColour, 20));
            }
        foreach (var s in new[] { -1, 1 })
            add(Ellipse(Cx + s * (dx + 8), FootY, 24, 10, FootColour, Ink, 7));
    }

    void DrawSeatedLegs(Action<string> add)
    {
        // Knees come towards the viewer and the feet hang below the seat, soles forward.
        double dx = Math.Min(EdgeX(Bottom - 20) * 0.5, 38);
        // Both knees come before the feet, so the feet overlap them and appear nearer.
        foreach (var s in new[] { -1, 1 })
            add(Ellipse(Cx + s * dx, Bottom - 10, 25, 16, LegColour, Ink, 7));
        foreach (var s in new[] { -1, 1 })
        {
            double fx = Cx + s * (dx + 4), fy = Bottom + 13;
            add(Ellipse(fx, fy, 18, 13, FootColour, Ink, 7));
            add(Ellipse(fx, fy + 3, 9, 6, FootColour.Lighter(0.4), null));
            foreach (var t in new[] { -8.0, 0.0, 8.0 })
                add(Circle(fx + t, fy - 6, 3, FootColour.Lighter(0.4), null));
        }
    }

    ((double X, double Y) Left, (double X, double Y) Right) DrawArms(Action<string> add)
    {
        // Shoulder height and body edge together place the arms, so they follow the outline
        // whatever its shape. The hand sits 36 beyond the edge and 22 below the shoulder.
        double sy = Top + m.ArmY;
        double edge = EdgeX(sy);
        (double, double) Hand(int s) => (Cx + s * (edge + 36), sy + 22);
        // Ink first, then skin, as for the legs: 28 against 14 leaves 7 pixels of line on either
        // side.
        foreach (var pass in new[] { 0, 1 })
            foreach (var s in new[] { -1, 1 })
            {
                var (hx, hy) = Hand(s);
                string d = $"M{Pt(Cx + s * (edge - 16), sy - 4)} Q{Pt(Cx + s * (edge + 18), sy - 2)} {Pt(hx, hy)}";
                add(pass == 0 ? Path(d, "none", Ink, 28) : Path(d, "none", skin, 14));
            }
        foreach (var s in new[] { -1, 1 })
        {
            var (hx, hy) = Hand(s);
            add(Circle(hx, hy, 15, skin.Lighter(0.08), Ink, 7));
        }
        // Left means the left of the picture. These are the centres of the hand circles and become
        // the hand markers.
        return (Hand(-1), Hand(1));
    }

    // ---- things on top ---------------------------------------------------------------------

    void DrawTopBack(Action<string> add)
    {
        // Fur and Bow have no case here: fur is part of the outline made in BodyPoints, and Draw
        // adds the bow after the body.
        switch (m.Crown)
        {
            case Crown.Spikes:
                foreach (var (fx, hgt) in new[] { (-0.5, 28.0), (0.0, 36.0), (0.5, 28.0) })
                {
                    // The base lies 10 below the outline and the tip subtracts the same 10, so the
                    // spike stands exactly hgt above the head at that x.
                    double x = Cx + fx * m.HalfWidth, yb = TopY(x) + 10;
                    add(Path($"M{Pt(x - 19, yb)} L{Pt(x, yb - hgt - 10)} L{Pt(x + 19, yb)}Z", Accent, Ink, 8));
                }
                break;
            case Crown.Tuft:
            {
                double by = TopY(Cx) + 8;
                foreach (var a in new[] { -0.55, 0.0, 0.55 })
                    add(Leaf(Cx, by, a, a == 0 ? 40 : 32, 13));
                break;
            }
            case Crown.Horns:
                foreach (var s in new[] { -1, 1 }) add(Horn(s));
                break;
            case Crown.Antennae:
                foreach (var s in new[] { -1, 1 })
                {
                    // The stalk is rooted 12 below the outline at its own x, while the ball hangs
                    // from Top, 28 above it.
                    double bx = Cx + s * 22, by = TopY(bx) + 12, tx = Cx + s * 46, ty = Top - 28;
                    string d = $"M{Pt(bx, by)} Q{Pt(Cx + s * 14, Top - 14)} {Pt(tx, ty)}";
                    add(Path(d, "none", Ink, 13));
                    add(Path(d, "none", skin.Darker(0.1), 5));
                    add(Circle(tx, ty, 11, Accent, Ink, 6));
                    add(Circle(tx - 3.5, ty - 3.5, 3.5, Accent.Lighter(0.6), null));
                }
                break;
            case Crown.BearEars:
                foreach (var s in new[] { -1, 1 })
                {
                    // The angle is measured from straight up. At 0.95 of the radius the ear centre
                    // is just inside the head, so the head drawn later hides the inner part of
                    // each ear.
                    double a = 0.72, ex = Cx + s * m.HeadRadius * Math.Sin(a) * 0.95, ey = HeadCy - m.HeadRadius * Math.Cos(a) * 0.95;
                    add(Circle(ex, ey, 23, skin, Ink, 8));
                    add(Circle(ex, ey, 11, BellyColour, null));
                }
                break;
            case Crown.Nubs:
                foreach (var s in new[] { -1, 1 })
                {
                    double x = Cx + s * m.HalfWidth * 0.55, yb = TopY(x) + 12;
                    // Multiplying the x offsets by s mirrors the shape, so both nubs lean
                    // outwards.
                    add(Path($"M{Pt(x - s * 17, yb)} Q{Pt(x - s * 4, yb - 30)} {Pt(x + s * 10, yb - 36)} Q{Pt(x + s * 18, yb - 14)} {Pt(x + s * 17, yb)}Z", Accent, Ink, 7));
                }
                break;
        }
    }

    string Leaf(double bx, double by, double angle, double len, double w)
    {
        // The first pair is the unit direction of the leaf, with angle 0 pointing straight up and
        // positive angles leaning right; the second is its perpendicular. A quadratic curve goes
        // halfway to its control point, so w = 13 gives a leaf about 13 wide in all.
        double dx = Math.Sin(angle), dy = -Math.Cos(angle), px = -dy, py = dx;
        var tip = (bx + dx * len, by + dy * len);
        string c1 = Pt(bx + dx * len * 0.5 + px * w, by + dy * len * 0.5 + py * w);
        string c2 = Pt(bx + dx * len * 0.5 - px * w, by + dy * len * 0.5 - py * w);
        return $"<path d=\"M{Pt(bx, by)} Q{c1} {Pt(tip.Item1, tip.Item2)} Q{c2} {Pt(bx, by)}Z\" fill=\"{Accent}\"{Stroke(Ink, 7)}/>";
    }

    string Horn(int s)
    {
        // The base is sunk below the outline at its own x, but the tip is set from Top and
        // HalfWidth, so a strong taper changes where the horn starts and not where it ends.
        double bx = Cx + s * m.HalfWidth * 0.58, by = TopY(bx) + 14;
        var tip = (X: Cx + s * m.HalfWidth * 1.02, Y: Top - 40);
        string d = $"M{Pt(bx + s * 16, by)} Q{Pt(Cx + s * m.HalfWidth * 1.08, Top + 6)} {Pt(tip.X, tip.Y)} " +
                   $"Q{Pt(Cx + s * m.HalfWidth * 0.7, Top - 12)} {Pt(bx - s * 16, by)}Z";
        var sb = new StringBuilder(Path(d, "url(#horn)", Ink, 7));
        // a soft shine along the inner edge
        sb.Append(Path($"M{Pt(bx - s * 4, by - 12)} Q{Pt(Cx + s * m.HalfWidth * 0.78, Top - 8)} {Pt(tip.X - s * 4, tip.Y + 14)}", "none", "#ffffff", 4, " stroke-opacity=\"0.7\""));
        return sb.ToString();
    }

    string Fin(int s)
    {
        // The fin follows the eye line, 22 below it, and starts 8 inside the body edge so that no
        // gap shows.
        double y = Top + m.EyeY + 22, ex = Cx + s * (EdgeX(y) - 8);
        var p = new[] { (0.0, -26.0), (34.0, -36.0), (42.0, -8.0), (34.0, 18.0), (0.0, 22.0) };
        var notch = new[] { (24.0, -22.0), (27.0, 4.0) };
        // Points are given for the right side, relative to the fin's root, and s flips them for
        // the left.
        string P((double X, double Y) q) => Pt(ex + s * q.X, y + q.Y);
        string d = $"M{P(p[0])} Q{P((16, -38))} {P(p[1])} Q{P(notch[0])} {P(p[2])} Q{P(notch[1])} {P(p[3])} Q{P((18, 26))} {P(p[4])}Z";
        var sb = new StringBuilder(Path(d, Accent, Ink, 7));
        sb.Append(Path($"M{P((6, -12))} L{P((28, -22))} M{P((6, 2))} L{P((30, 6))}", "none", Accent.Darker(0.3), 4));
        return sb.ToString();
    }

    string Wing(int s)
    {
        // The body edge is measured once, 50 below the top, while the drawing's y values start
        // from Top + 6. The roots at x = -14 lie behind the body.
        double ex = Cx + s * EdgeX(Top + 50);
        double ty = Top + 6;
        string P(double x, double y) => Pt(ex + s * x, ty + y);
        string d = $"M{P(-14, 30)} Q{P(22, -4)} {P(62, 0)} Q{P(50, 26)} {P(58, 44)} Q{P(38, 44)} {P(36, 64)} Q{P(18, 58)} {P(8, 80)} L{P(-14, 78)}Z";
        var sb = new StringBuilder(Path(d, Accent, Ink, 7));
        sb.Append(Path($"M{P(-4, 40)} L{P(52, 12)} M{P(-4, 48)} L{P(44, 44)} M{P(-4, 58)} L{P(30, 62)}", "none", Accent.Darker(0.25), 4));
        return sb.ToString();
    }

    string Bow()
    {
        double kx = Cx + m.HalfWidth * 0.42, ky = TopY(kx) + 10;
        var c = Accent;
        // The tilt turns about the knot, so the knot stays at its place on the head. The loops
        // come first, then their creases, and the knot last to cover where they join.
        var sb = new StringBuilder($"<g transform=\"rotate(-18 {N(kx)} {N(ky)})\">");
        foreach (var s in new[] { -1, 1 })
            sb.Append(Path($"M{Pt(kx, ky)} Q{Pt(kx + s * 22, ky - 30)} {Pt(kx + s * 34, ky - 14)} Q{Pt(kx + s * 40, ky + 2)} {Pt(kx + s * 34, ky + 16)} Q{Pt(kx + s * 22, ky + 28)} {Pt(kx, ky)}Z", c, Ink, 7));
        foreach (var s in new[] { -1, 1 })
            sb.Append(Path($"M{Pt(kx + s * 8, ky - 4)} Q{Pt(kx + s * 18, ky - 14)} {Pt(kx + s * 26, ky - 10)}", "none", c.Lighter(0.5), 4));
        sb.Append(Circle(kx, ky, 10, c.Lighter(0.15), Ink, 6));
        sb.Append("</g>");
        return sb.ToString();
    }

    // ---- pattern ---------------------------------------------------------------------------

    void DrawPattern(Action<string> add)
    {
        var clip = " clip-path=\"url(#body-clip)\"";
        // A bear's pattern is measured on the lower body, not from the top of its head.
        var bodyTop = Bear ? BearBodyTop : Top;
        double bh = Bottom - bodyTop;
        // The patch is allowed to run past the body and the clip trims it. With a body height of
        // 164 its centre is at 177.92 and its lower end near 237, well below the bottom at 214.
        if (m.Belly is not null)
            add(Ellipse(Cx, Bottom - bh * 0.22, m.HalfWidth * 0.6, bh * 0.36, BellyColour, null, 0, clip));
        if (m.Stripes)
        {
            // The bands reach 30 past HalfWidth on both sides, so their square ends fall outside
            // the clip.
            double hw = m.HalfWidth + 30;
            // One band crosses the forehead and the others start 34 below the mouth line, which
            // leaves the face free. With Top 34 and MouthY 92 the first two begin at 50 and 160.
            foreach (var y in new[] { Top + 16, Top + m.MouthY + 34, Top + m.MouthY + 62, Top + m.MouthY + 90 })
            {
                string d = $"M{Pt(Cx - hw, y)} Q{Pt(Cx, y + 12)} {Pt(Cx + hw, y)} L{Pt(Cx + hw, y + 15)} Q{Pt(Cx, y + 27)} {Pt(Cx - hw, y + 15)}Z";
                add(Path(d, Accent, null, 0, clip));
            }
        }
        if (m.Spots)
        {
            // The first two numbers are fractions of the half width and half height from the body
            // centre; the third is a radius in pixels. Spots near ±0.8 may cross the edge and are
            // clipped.
            var spots = new[] { (-0.78, -0.1, 11.0), (0.8, 0.05, 13.0), (-0.5, 0.55, 14.0), (0.45, 0.72, 10.0), (0.05, 0.9, 9.0), (0.62, -0.62, 9.0), (-0.68, -0.62, 8.0) };
            double cy = (bodyTop + Bottom) / 2, hh = bh / 2;
            foreach (var (fx, fy, r) in spots)
                add(Circle(Cx + fx * m.HalfWidth, cy + fy * hh, r, Accent, null, 0, clip));
        }
    }

    // ---- face ------------------------------------------------------------------------------

    ((double X, double Y) Eyes, (double X, double Y) Mouth) DrawFace(Action<string> add, StringBuilder defs, Face face)
    {
        double ey = Top + m.EyeY, r = m.EyeRadius;
        var eyes = m.Eyes switch
        {
            1 => new[] { (Cx, ey) },
            3 => new[] { (Cx - m.EyeSpacing, ey + r * 0.15), (Cx, ey - r * 0.35), (Cx + m.EyeSpacing, ey + r * 0.15) },
            _ => new[] { (Cx - m.EyeSpacing, ey), (Cx + m.EyeSpacing, ey) },
        };
        double my = Top + m.MouthY, mw = m.MouthWidth;

        // Blush and freckles sit under the eyes, outside them.
        double cheekDx = m.Eyes == 1 ? r + 16 : m.EyeSpacing + r * 0.55;
        // The lower of two heights wins, under the eyes or 8 above the mouth line. For an eye at
        // 94 with radius 20 and a mouth at 130, it is the larger of 121 and 122.
        double cheekY = Math.Max(ey + r * 1.35, my - 8);
        // ChewMouth paints its own fuller cheeks, so these are skipped while chewing.
        if (m.Cheeks && face != Face.EatChew)
            foreach (var s in new[] { -1, 1 })
                add(Ellipse(Cx + s * cheekDx, cheekY, 13, 8, Blush, null, 0, " fill-opacity=\"0.6\""));
        if (m.Freckles)
            foreach (var s in new[] { -1, 1 })
                foreach (var (fx, fy) in new[] { (-6.0, -2.0), (4.0, -5.0), (2.0, 5.0) })
                    add(Circle(Cx + s * (cheekDx + fx), cheekY + fy, 2.6, Accent, null));

        foreach (var (i, (x, y)) in eyes.Index())
        {
            int side = m.Eyes == 1 ? 0 : (x < Cx ? -1 : x > Cx ? 1 : 0);
            add(Eye(x, y, i == 1 && m.Eyes == 3 ? r * 1.15 : r, side, face == Face.EatChew));
        }

        // This is the limit for the open mouths: the lowest eye's rim plus 8 pixels for ink and a
        // gap.
        double eyeBottom = eyes.Max(e => e.Item2) + r * 1.1 + 8;
        if (m.Nose) eyeBottom = Math.Max(eyeBottom, my - 8); // keep clear of the nose too
        (double Cy, double Rx) Open(double cy, double rx, double squash)
        {
            // over is how far the mouth's upper edge rises above that limit.
            double over = eyeBottom - (cy - rx * squash);
            // Moving the centre down by half the excess and shortening the height by the other
            // half lowers the top by the whole excess and keeps the bottom where it was. A mouth
            // at 148.72 with half height 49.14 and limit 124 becomes 160.93 with 36.93; its bottom
            // stays at 197.86.
            return over > 0 ? (cy + over * 0.5, rx - over * 0.5 / squash) : (cy, rx);
        }
        // The lower bounds of 28 and 22 let small mouths open far enough: a MouthWidth of 30
        // starts from 29.4 here rather than 15.75.
        var wide = Open(my + mw * 0.18, Math.Max(mw * 0.5, 28) * 1.05, 0.9);
        var half = Open(my + mw * 0.1, Math.Max(mw * 0.42, 22), 0.62);
        if (m.Muzzle)
        {
            double mouthBottom = face switch
            {
                Face.EatOpen => wide.Cy + wide.Rx * 0.9,
                Face.EatHalf => half.Cy + half.Rx * 0.62,
                _ => my + 14,
            };
            // The muzzle stretches to stay 9 below an opened mouth. It is drawn before the mouth
            // and nose, which lie on top of it.
            double top = my - 36, bottom = Math.Max(my + 22, mouthBottom + 9);
            add(Ellipse(Cx, (top + bottom) / 2, 38, (bottom - top) / 2, BellyColour, Ink, 5));
        }
        // One mouth is drawn per picture, so the id "mouth-clip" is defined at most once. Each
        // branch also returns the point for the "head" marker.
        var mouth = face switch
        {
            Face.EatOpen => OpenMouth(add, defs, wide.Cy, wide.Rx, 0.9),
            Face.EatHalf => OpenMouth(add, defs, half.Cy, half.Rx, 0.62),
            Face.EatChew => ChewMouth(add, my, mw),
            _ => DefaultMouth(add, defs, my, mw),
        };
        if (m.Nose)
            add(Path($"M{Pt(Cx - 12, Top + m.MouthY - 24)} Q{Pt(Cx, Top + m.MouthY - 30)} {Pt(Cx + 12, Top + m.MouthY - 24)} Q{Pt(Cx + 4, Top + m.MouthY - 12)} {Pt(Cx, Top + m.MouthY - 12)} Q{Pt(Cx - 4, Top + m.MouthY - 12)} {Pt(Cx - 12, Top + m.MouthY - 24)}Z", Ink, Ink, 4));

        double cx = eyes.Average(e => e.Item1), cy = eyes.Average(e => e.Item2);
        return ((cx, cy), mouth);
    }

    string Eye(double x, double y, double r, int side, bool closed)
    {
        var sb = new StringBuilder();
        if (closed)
        {
            // The ends lie below the eye centre and the control point above it, so the line arches
            // upwards. For radius 20 the ends are 4 below and the middle is 5.5 above.
            sb.Append(Path($"M{Pt(x - r * 0.8, y + r * 0.2)} Q{Pt(x, y - r * 0.75)} {Pt(x + r * 0.8, y + r * 0.2)}", "none", Ink, 7));
            if (m.Lashes) sb.Append(Lashes(x, y - r * 0.1, r * 0.75, side));
            return sb.ToString();
        }
        // Open-eye lashes go in before the white, which covers their roots.
        if (m.Lashes) sb.Append(Lashes(x, y, r, side));
        sb.Append(Ellipse(x, y, r, r * 1.08, "#ffffff", Ink, 6));
        // The pupil shifts outwards with side and slightly down. The highlights follow it with the
        // same offsets in each eye, so the light seems to come from one direction.
        double px = x + side * r * 0.12, py = y + r * 0.14;
        sb.Append(Circle(px, py, r * 0.56, Ink, null));
        sb.Append(Circle(px - r * 0.2, py - r * 0.22, r * 0.2, "#ffffff", null));
        sb.Append(Circle(px + r * 0.2, py + r * 0.2, r * 0.09, "#ffffff", null));
        return sb.ToString();
    }

    static string Lashes(double x, double y, double r, int side)
    {
        var sb = new StringBuilder();
        // A centred eye has no outer side, so its lashes fan to the right.
        int s = side == 0 ? 1 : side;
        foreach (var a in new[] { 0.55, 0.95, 1.35 })
        {
            double ang = -Math.PI / 2 + s * a;  // fan out on the outer upper edge
            double x0 = x + Math.Cos(ang) * r * 0.95, y0 = y + Math.Sin(ang) * r * 1.02;
            double x1 = x + Math.Cos(ang) * (r + 11), y1 = y + Math.Sin(ang) * (r + 11) - 2;
            sb.Append(Path($"M{Pt(x0, y0)} L{Pt(x1, y1)}", "none", Ink, 5));
        }
        return sb.ToString();
    }

    (double X, double Y) DefaultMouth(Action<string> add, StringBuilder defs, double my, double mw)
    {
        double x0 = Cx - mw / 2, x1 = Cx + mw / 2;
        switch (m.Mouth)
        {
            case Mouth.Smile:
            {
                string d = $"M{Pt(x0, my)} Q{Pt(Cx, my + mw * 0.55)} {Pt(x1, my)}";
                if (m.Teeth == Teeth.Fangs)
                    foreach (var t in new[] { 0.27, 0.73 })
                    {
                        // This is the height of the smile's curve at t, moved up 1 pixel, so the
                        // fangs hang from the lip. For MouthWidth 66 and t = 0.27 it is 36.3 ×
                        // 0.394 - 1, about 13.3 below the mouth line.
                        double x = x0 + mw * t, y = my + mw * 0.55 * 2 * t * (1 - t) - 1;
                        add(Path($"M{Pt(x - 6, y - 1)} L{Pt(x, y + 11)} L{Pt(x + 6, y + 1)}Z", "#ffffff", Ink, 4));
                    }
                // The lip is drawn after the fangs to cover their upper edges.
                add(Path(d, "none", Ink, 6));
                return (Cx + mw * 0.3, my + mw * 0.12);
            }
            case Mouth.Round:
            {
                double rx = mw / 2, ry = mw * 0.42;
                defs.Append($"    <clipPath id=\"mouth-clip\"><ellipse cx=\"{N(Cx)}\" cy=\"{N(my)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\"/></clipPath>\n");
                add(Ellipse(Cx, my, rx, ry, MouthInside, null));
                add(Ellipse(Cx, my + ry * 0.85, rx * 0.8, ry * 0.5, TongueColour, null, 0, " clip-path=\"url(#mouth-clip)\""));
                // The ink ring comes last, so it hides the edges of the fill and of the clipped
                // tongue.
                add(Ellipse(Cx, my, rx, ry, "none", Ink, 6));
                return (Cx + rx * 0.5, my);
            }
            default:
            {
                // The upper lip sags by half of its control offset and the lower one likewise: for
                // width 104 the middle runs from about 6 to 42 below the mouth line. The same path
                // then clips the tongue and teeth.
                string d = $"M{Pt(x0, my)} Q{Pt(Cx, my + mw * 0.12)} {Pt(x1, my)} Q{Pt(Cx, my + mw * 0.8)} {Pt(x0, my)}Z";
                defs.Append($"    <clipPath id=\"mouth-clip\"><path d=\"{d}\"/></clipPath>\n");
                var clip = " clip-path=\"url(#mouth-clip)\"";
                add(Path(d, MouthInside, null));
                if (m.Tongue) add(Ellipse(Cx + mw * 0.08, my + mw * 0.38, mw * 0.26, mw * 0.14, TongueColour, null, 0, clip));
                TopTeeth(add, clip, my + mw * 0.06, mw);
                add(Path(d, "none", Ink, 6));
                return (Cx + mw * 0.3, my + mw * 0.14);
            }
        }
    }

    void TopTeeth(Action<string> add, string clip, double y, double mw)
    {
        // y is where the upper lip is. The teeth start 4 above it and the clip cuts them along the
        // lip. Teeth.None matches no case and draws nothing.
        switch (m.Teeth)
        {
            case Teeth.Row:
                for (int i = 0; i < 5; i++)
                {
                    // Five teeth stand a fifth of mw apart and are slightly narrower than that:
                    // for 92 the step is 18.4 and the width about 14.8, which leaves a small gap.
                    double w = mw / 6.2, x = Cx - mw * 0.4 + i * mw * 0.2;
                    add(Path($"M{Pt(x - w / 2, y - 4)} L{Pt(x - w / 2, y + w * 0.9)} Q{Pt(x, y + w * 1.2)} {Pt(x + w / 2, y + w * 0.9)} L{Pt(x + w / 2, y - 4)}Z", "#ffffff", Ink, 3, clip));
                }
                break;
            case Teeth.Fangs:
                foreach (var s in new[] { -1, 1 })
                {
                    double x = Cx + s * mw * 0.24;
                    add(Path($"M{Pt(x - 8, y - 4)} L{Pt(x, y + 15)} L{Pt(x + 8, y - 4)}Z", "#ffffff", Ink, 3, clip));
                }
                break;
            case Teeth.Buck:
                foreach (var s in new[] { -1, 1 })
                {
                    // Each tooth is 16 wide with its centre 8 from the middle, so the two meet on
                    // the centre line.
                    double x = Cx + s * 8;
                    add(Path($"M{Pt(x - 8, y - 4)} L{Pt(x - 8, y + 13)} Q{Pt(x, y + 17)} {Pt(x + 8, y + 13)} L{Pt(x + 8, y - 4)}Z", "#ffffff", Ink, 3, clip));
                }
                break;
        }
    }

    (double X, double Y) OpenMouth(Action<string> add, StringBuilder defs, double cy, double rx, double squash)
    {
        double ry = rx * squash;
        defs.Append($"    <clipPath id=\"mouth-clip\"><ellipse cx=\"{N(Cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\"/></clipPath>\n");
        var clip = " clip-path=\"url(#mouth-clip)\"";
        add(Ellipse(Cx, cy, rx, ry, MouthInside, null));
        add(Ellipse(Cx + rx * 0.1, cy + ry * 0.85, rx * 0.62, ry * 0.45, TongueColour, null, 0, clip));
        // The teeth hang from the top of the ellipse and spread over 1.7 radii, less than its full
        // width, because the opening narrows there.
        TopTeeth(add, clip, cy - ry, rx * 1.7);
        if (m.Teeth == Teeth.Row)
            for (int i = 0; i < 4; i++)
            {
                // crunchers below as well
                double w = rx / 3.2, x = Cx - rx * 0.45 + i * rx * 0.3, y = cy + ry;
                add(Path($"M{Pt(x - w / 2, y + 4)} L{Pt(x - w / 2, y - w * 0.8)} Q{Pt(x, y - w * 1.1)} {Pt(x + w / 2, y - w * 0.8)} L{Pt(x + w / 2, y + 4)}Z", "#ffffff", Ink, 3, clip));
            }
        add(Ellipse(Cx, cy, rx, ry, "none", Ink, 6));
        return (Cx + rx * 0.45, cy);
    }

    static (double X, double Y) ChewMouth(Action<string> add, double my, double mw)
    {
        // The line is at least 30 wide, so a small mouth still shows its wobble.
        double w = Math.Max(mw * 0.5, 30);
        // full rosy cheeks either side of a closed, wobbly mouth
        foreach (var s in new[] { -1, 1 })
            add(Ellipse(Cx + s * (w * 0.5 + 9), my + 4, 13, 10, Blush, null, 0, " fill-opacity=\"0.7\""));
        double x0 = Cx - w / 2;
        // Three curves of a third of the width each bend up, down and up again round the line at
        // my + 6.
        string d = $"M{Pt(x0, my + 6)} Q{Pt(x0 + w / 6, my)} {Pt(x0 + w / 3, my + 6)} Q{Pt(x0 + w / 2, my + 12)} {Pt(x0 + 2 * w / 3, my + 6)} Q{Pt(x0 + 5 * w / 6, my)} {Pt(x0 + w, my + 6)}";
        add(Path(d, "none", Ink, 6));
        add(Circle(Cx + w * 0.65, my + 22, 3.5, "#d9a25b", Ink, 2));
        add(Circle(Cx - w * 0.55, my + 26, 2.8, "#d9a25b", Ink, 2));
        return (Cx + w * 0.35, my + 6);
    }
}
