/*
 * Reads SVG path text in one pass from left to right and appends one list of points per subpath to
 * the caller's list. Flatten holds the pen's state (current point, subpath start, last control
 * point, open subpath) and takes one command's numbers per turn of its loop through ReadNumber.
 * Line, Cubic, Quad and Arc append to the open subpath, which Sub opens on demand. They count on
 * the segment's first point being in that list already, so they add only the points after it.
 * Points stay in the path's own units; a transform is for the caller to apply afterwards.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Render;

/// <summary>
/// An SVG path's "d" turned into polylines (one per subpath), curves and arcs cut into short straight
/// pieces: enough to know where a picture paints, not to draw it.
/// </summary>
public static class PathData
{
    /// <summary>
    /// Pieces per curve, whatever its length. t goes from 1/8 to 1, so the start is not repeated
    /// and the last point is exactly the curve's end.
    /// </summary>
    private const int CurveParts = 8;

    /// <summary>Adds the path's subpaths to <paramref name="into"/>; what cannot be read ends the path there.</summary>
    public static void Flatten(string d, List<List<Vector2>> into)
    {
        int i = 0;
        char cmd = ' ';
        var cur = Vector2.Zero;
        var start = Vector2.Zero;
        var lastControl = Vector2.Zero;
        char lastCmd = ' ';
        // Null while no subpath is open: before the first move and after a close. The next drawing
        // command then opens one at start, so "M0 0 L5 0 Z L9 9" gives a second list that begins
        // at (0, 0).
        List<Vector2>? sub = null;
        var args = new float[7];

        // Each turn uses up a letter or at least one number, or returns, so the loop ends on any
        // text.
        while (true)
        {
            SkipSeparators(d, ref i);
            if (i >= d.Length) break;
            char c = d[i];
            // Without a letter the command before repeats with new numbers, as in "L1 1 2 2". Text
            // whose first character is no letter adds nothing.
            if (char.IsLetter(c))
            {
                cmd = c;
                i++;
                if (cmd is 'Z' or 'z')
                {
                    cur = start;
                    sub = null;
                    lastCmd = cmd;
                    continue;
                }
            }
            else if (cmd == ' ') return;

            bool rel = char.IsLower(cmd);
            char up = char.ToUpperInvariant(cmd);
            // How many numbers the command takes. An unknown letter gives -1 and ends the path; so
            // do numbers straight after a close, since cmd is still Z then.
            int count = up switch { 'M' or 'L' or 'T' => 2, 'H' or 'V' => 1, 'C' => 6, 'S' or 'Q' => 4, 'A' => 7, _ => -1 };
            if (count < 0) return;
            // All numbers are read before anything is added, so a command cut short leaves no half
            // segment. Subpaths already in the list stay.
            for (int k = 0; k < count; k++)
                if (!ReadNumber(d, ref i, out args[k])) return;
            // Taken anew on each turn, so in a run of relative segments each is measured from the
            // end of the one before. A curve's control points and its end share this origin.
            var o = rel ? cur : Vector2.Zero;
            switch (up)
            {
                case 'M':
                    cur = o + new Vector2(args[0], args[1]);
                    start = cur;
                    sub = [cur];
                    into.Add(sub);
                    // Further pairs after a move are lines.
                    cmd = rel ? 'l' : 'L';
                    break;
                case 'L':
                    cur = o + new Vector2(args[0], args[1]);
                    Line(ref sub, into, start, cur);
                    break;
                case 'H':
                    cur = new Vector2(rel ? cur.X + args[0] : args[0], cur.Y);
                    Line(ref sub, into, start, cur);
                    break;
                case 'V':
                    cur = new Vector2(cur.X, rel ? cur.Y + args[0] : args[0]);
                    Line(ref sub, into, start, cur);
                    break;
                case 'C':
                    {
                        var c1 = o + new Vector2(args[0], args[1]);
                        var c2 = o + new Vector2(args[2], args[3]);
                        var e = o + new Vector2(args[4], args[5]);
                        Cubic(ref sub, into, start, cur, c1, c2, e);
                        lastControl = c2;
                        cur = e;
                        break;
                    }
                case 'S':
                    {
                        // The last control point mirrored in the current point: cur (10, 0) and
                        // lastControl (8, 4) give (12, -4). Lines, moves and arcs leave an old
                        // lastControl behind, so lastCmd decides whether it still counts.
                        var c1 = lastCmd is 'C' or 'c' or 'S' or 's' ? 2 * cur - lastControl : cur;
                        var c2 = o + new Vector2(args[0], args[1]);
                        var e = o + new Vector2(args[2], args[3]);
                        Cubic(ref sub, into, start, cur, c1, c2, e);
                        lastControl = c2;
                        cur = e;
                        break;
                    }
                case 'Q':
                    {
                        var q = o + new Vector2(args[0], args[1]);
                        var e = o + new Vector2(args[2], args[3]);
                        Quad(ref sub, into, start, cur, q, e);
                        lastControl = q;
                        cur = e;
                        break;
                    }
                case 'T':
                    {
                        var q = lastCmd is 'Q' or 'q' or 'T' or 't' ? 2 * cur - lastControl : cur;
                        var e = o + new Vector2(args[0], args[1]);
                        Quad(ref sub, into, start, cur, q, e);
                        // The computed point is stored, so that a chain of T commands mirrors each
                        // one in turn.
                        lastControl = q;
                        cur = e;
                        break;
                    }
                case 'A':
                    {
                        var e = o + new Vector2(args[5], args[6]);
                        Arc(ref sub, into, start, cur, args[0], args[1], args[2], args[3] != 0, args[4] != 0, e);
                        // The end as written, not Arc's last computed point, so rounding there
                        // does not carry into later relative commands.
                        cur = e;
                        break;
                    }
            }
            // After a move this is the line command that cmd was turned into, so a smooth curve
            // that follows mirrors nothing.
            lastCmd = cmd;
        }
    }

    /// <summary>
    /// The open subpath, or a new one holding start. A new one goes into the result at once, and
    /// the ref lets Flatten keep adding to it. Whenever none is open the current point equals
    /// start, so start is also where the segment begins.
    /// </summary>
    private static List<Vector2> Sub(ref List<Vector2>? sub, List<List<Vector2>> into, Vector2 start)
    {
        if (sub is not null) return sub;
        sub = [start];
        into.Add(sub);
        return sub;
    }

    private static void Line(ref List<Vector2>? sub, List<List<Vector2>> into, Vector2 start, Vector2 p) =>
        Sub(ref sub, into, start).Add(p);

    private static void Cubic(ref List<Vector2>? sub, List<List<Vector2>> into, Vector2 start, Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p3)
    {
        var s = Sub(ref sub, into, start);
        for (int k = 1; k <= CurveParts; k++)
        {
            float t = k / (float)CurveParts, u = 1 - t;
            s.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p3);
        }
    }

    private static void Quad(ref List<Vector2>? sub, List<List<Vector2>> into, Vector2 start, Vector2 p0, Vector2 q, Vector2 p2)
    {
        var s = Sub(ref sub, into, start);
        for (int k = 1; k <= CurveParts; k++)
        {
            float t = k / (float)CurveParts, u = 1 - t;
            s.Add(u * u * p0 + 2 * u * t * q + t * t * p2);
        }
    }

    // The endpoint form of an elliptical arc turned into its centre form, then cut into pieces.
    private static void Arc(ref List<Vector2>? sub, List<List<Vector2>> into, Vector2 start, Vector2 p0,
        float rx, float ry, float degrees, bool large, bool sweep, Vector2 p1)
    {
        var s = Sub(ref sub, into, start);
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        // A radius near zero would be divided by below, and equal ends fix no centre, so both
        // cases become one straight piece.
        if (rx < 1e-6f || ry < 1e-6f || p0 == p1)
        {
            s.Add(p1);
            return;
        }
        float phi = degrees * MathF.PI / 180, cos = MathF.Cos(phi), sin = MathF.Sin(phi);
        // From here the origin is midway between the ends and the axes are the ellipse's own: p0
        // is (x1, y1) and p1 is (-x1, -y1), which the two angles below rely on.
        var h = (p0 - p1) / 2;
        float x1 = cos * h.X + sin * h.Y, y1 = -sin * h.X + cos * h.Y;
        float lambda = x1 * x1 / (rx * rx) + y1 * y1 / (ry * ry);
        // Radii too short to reach both ends are grown until they just do. Radius 5 over a chord
        // of 20 gives lambda 100 / 25 = 4, so both radii double to 10 and the centre falls on the
        // chord's middle.
        if (lambda > 1)
        {
            float k = MathF.Sqrt(lambda);
            rx *= k;
            ry *= k;
        }
        float num = rx * rx * ry * ry - rx * rx * y1 * y1 - ry * ry * x1 * x1;
        float den = rx * rx * y1 * y1 + ry * ry * x1 * x1;
        // Two such ellipses pass through both ends; the sign picks the one that fits the flags.
        // Radii that just reach can make num slightly negative by rounding, and Max keeps the root
        // from becoming NaN.
        float f = den <= 0 ? 0 : MathF.Sqrt(MathF.Max(0, num / den)) * (large == sweep ? -1 : 1);
        float cx1 = f * rx * y1 / ry, cy1 = -f * ry * x1 / rx;
        var mid = (p0 + p1) / 2;
        var centre = new Vector2(cos * cx1 - sin * cy1 + mid.X, sin * cx1 + cos * cy1 + mid.Y);
        float a0 = MathF.Atan2((y1 - cy1) / ry, (x1 - cx1) / rx);
        float a1 = MathF.Atan2((-y1 - cy1) / ry, (-x1 - cx1) / rx);
        float delta = a1 - a0;
        // Atan2 answers within half a turn either way, so one full turn is enough to give delta
        // the sign of the sweep: from 170 to -170 degrees is -340, which becomes 20.
        if (sweep && delta < 0) delta += MathF.Tau;
        else if (!sweep && delta > 0) delta -= MathF.Tau;
        // Pieces of about 15 degrees at most, so a quarter turn takes about six.
        int parts = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(delta) / (MathF.PI / 12)));
        for (int k = 1; k <= parts; k++)
        {
            float a = a0 + delta * k / parts;
            float ex = rx * MathF.Cos(a), ey = ry * MathF.Sin(a);
            s.Add(new Vector2(cos * ex - sin * ey + centre.X, sin * ex + cos * ey + centre.Y));
        }
    }

    private static void SkipSeparators(string d, ref int i)
    {
        while (i < d.Length && (char.IsWhiteSpace(d[i]) || d[i] == ',')) i++;
    }

    // A number as SVG writes them: "-1.5e2", ".5", and "0.5.5" is two numbers; arc flags may run together ("11").
    private static bool ReadNumber(string d, ref int i, out float value)
    {
        SkipSeparators(d, ref i);
        value = 0;
        int s = i;
        if (i < d.Length && (d[i] == '-' || d[i] == '+')) i++;
        bool dot = false, digits = false;
        while (i < d.Length)
        {
            char c = d[i];
            if (char.IsAsciiDigit(c)) { digits = true; i++; }
            else if (c == '.' && !dot) { dot = true; i++; }
            else break;
        }
        if (digits && i < d.Length && (d[i] == 'e' || d[i] == 'E'))
        {
            // The exponent is taken only when a digit follows. "3e" reads as 3 and leaves the e to
            // be met as a command letter, which ends the path.
            int e = i + 1;
            if (e < d.Length && (d[e] == '-' || d[e] == '+')) e++;
            if (e < d.Length && char.IsAsciiDigit(d[e]))
            {
                i = e;
                while (i < d.Length && char.IsAsciiDigit(d[i])) i++;
            }
        }
        if (!digits) { i = s; return false; }
        // A number beyond a float's range, such as 1e99, counts as unreadable and so ends the
        // path.
        return float.TryParse(d.AsSpan(s, i - s), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
