/*
 * Reduces a picture to a grid of painted cells and the grid to stacked bands in world units.
 * FromPixels marks cells from a raster's alpha. FromSvg has SvgShapes walk the XML, flatten each
 * shape (paths through PathData), move it into picture pixels and paint it into a Raster. Both
 * then hand their cells to FromCells, which flips y, applies the pivot and merges equal rows;
 * Polygon turns the finished bands into one closed ring. Grid and shape coordinates are pixels
 * with y down, while Row and Polygon values are world units with y up.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Platform.Render;

/// <summary>
/// Where a picture is painted, row by row: for each band of rows from its top, the span from the leftmost
/// to the rightmost painted point (world units from the pivot, y up). Traced from an SVG's shapes, or from a
/// raster's opaque pixels, on a coarse grid without drawing anything, so a headless run knows the same shape
/// as a window. A touch area made from it follows the picture instead of its box.
/// </summary>
public sealed class PictureOutline
{
    /// <summary>Cells along the picture's longer side.</summary>
    public const int Grid = 48;

    // Below this much cover (opacity times fill opacity) a shape is a shadow or a glint, not the thing.
    private const float SolidAlpha = 0.3f;

    /// <summary>One band of the picture: its top and bottom y and the painted span's left and right x.</summary>
    public readonly record struct Row(float Top, float Bottom, float Left, float Right);

    /// <summary>
    /// Bands come in finished: top first, each starting where the one above ends, and no two
    /// neighbours with the same span.
    /// </summary>
    private PictureOutline(Row[] rows) => Rows = rows;

    /// <summary>The painted bands, top first; empty when nothing is painted.</summary>
    public IReadOnlyList<Row> Rows { get; }

    /// <summary>An outline with no bands: a picture that paints nothing.</summary>
    public static PictureOutline Empty { get; } = new([]);

    /// <summary>
    /// The polygon around the painted bands, grown by <paramref name="pad"/> each way (x on the sides, y at
    /// the top and the bottom), in the picture's units; empty when nothing is painted.
    /// </summary>
    public Vector2[] Polygon(Vector2 pad)
    {
        if (Rows.Count == 0) return [];
        var left = new List<Vector2>(Rows.Count * 2);
        var right = new List<Vector2>(Rows.Count * 2);
        for (int i = 0; i < Rows.Count; i++)
        {
            var r = Rows[i];
            // Only the outer ends are padded in y; padding the inner edges would make neighbouring
            // bands overlap.
            float top = i == 0 ? r.Top + pad.Y : r.Top, bottom = i == Rows.Count - 1 ? r.Bottom - pad.Y : r.Bottom;
            Add(left, new Vector2(r.Left - pad.X, top));
            Add(left, new Vector2(r.Left - pad.X, bottom));
            Add(right, new Vector2(r.Right + pad.X, top));
            Add(right, new Vector2(r.Right + pad.X, bottom));
        }
        // The left side runs down and the right side, reversed, runs back up, so the corners form
        // one ring. A single band from y 2 to 1 and x -1 to 1 with pad (0.5, 0.25) gives (-1.5,
        // 2.25), (-1.5, 0.75), (1.5, 0.75), (1.5, 2.25).
        right.Reverse();
        left.AddRange(right);
        return [.. left];
    }

    // Consecutive corners on one vertical line collapse into its ends.
    private static void Add(List<Vector2> chain, Vector2 p)
    {
        // Exact float comparison works here because a band's bottom and the next one's top come
        // from the same calculation in FromCells. Where two bands differ in x both corners stay,
        // which makes a step.
        int n = chain.Count;
        if (n > 0 && chain[n - 1] == p) return;
        if (n > 1 && chain[n - 1].X == p.X && chain[n - 2].X == p.X) chain[n - 1] = p;
        else chain.Add(p);
    }

    /// <summary>The bands from a grid of painted cells (y down, cell size in pixels) of a picture with its pivot.</summary>
    private static PictureOutline FromCells(bool[,] cells, float cell, float width, float height, Vector2 pivot, float pixelsPerUnit)
    {
        int rows = cells.GetLength(0), cols = cells.GetLength(1);
        var list = new List<Row>();
        int first = -1, last = -1;
        // First and last painted column of each row, -1 for a row with none. Gaps between the two
        // are not kept, so parts side by side share one span.
        var spans = new (int Min, int Max)[rows];
        for (int r = 0; r < rows; r++)
        {
            int min = -1, max = -1;
            for (int c = 0; c < cols; c++)
            {
                if (!cells[r, c]) continue;
                if (min < 0) min = c;
                max = c;
            }
            spans[r] = (min, max);
            if (min < 0) continue;
            if (first < 0) first = r;
            last = r;
        }
        if (first < 0) return Empty;
        // Empty rows above first and below last are dropped. Starting from a painted row means
        // prev holds a real span whenever a gap needs it.
        var prev = spans[first];
        for (int r = first; r <= last; r++)
        {
            // A gap between two painted parts (a lamp's cord and shade) is bridged by the band above it.
            var s = spans[r].Min < 0 ? prev : spans[r];
            prev = s;
            // The last row and column may reach past the picture when its size is no multiple of
            // the cell, so their far edges are cut to it.
            float top = ToWorldY(r * cell), bottom = ToWorldY(MathF.Min(height, (r + 1) * cell));
            float l = ToWorldX(s.Min * cell), rt = ToWorldX(MathF.Min(width, (s.Max + 1) * cell));
            // A row with the same span as the band above only moves that band's bottom down, so a
            // plain rectangle ends up as one band.
            if (list.Count > 0 && list[^1].Left == l && list[^1].Right == rt) list[^1] = list[^1] with { Bottom = bottom };
            else list.Add(new Row(top, bottom, l, rt));
        }
        return new PictureOutline([.. list]);

        // The pivot is a fraction of the size, with y counted from the bottom. For a picture 100
        // high with pivot 0.5 and 100 pixels per unit, pixel row 0 becomes y 0.5 and row 100
        // becomes -0.5.
        float ToWorldX(float px) => (px - pivot.X * width) / pixelsPerUnit;
        float ToWorldY(float py) => ((1 - pivot.Y) * height - py) / pixelsPerUnit;
    }

    /// <summary>The outline of a raster's opaque pixels (RGBA, 8 bits each, rows top first).</summary>
    public static PictureOutline FromPixels(byte[] rgba, int width, int height, Vector2 pivot, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return Empty;
        // Cells are square and at least one pixel wide: 480 by 240 gives cells of 10 in 24 rows
        // and 48 columns, while 20 by 30 keeps one cell per pixel.
        float cell = MathF.Max(1f, MathF.Max(width, height) / (float)Grid);
        int rows = (int)MathF.Ceiling(height / cell), cols = (int)MathF.Ceiling(width / cell);
        var cells = new bool[rows, cols];
        // One pixel of alpha 128 or more paints its whole cell. The Min calls keep a division that
        // rounds up from indexing past the last row or column.
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            if (rgba[(y * width + x) * 4 + 3] >= 128) cells[Math.Min(rows - 1, (int)(y / cell)), Math.Min(cols - 1, (int)(x / cell))] = true;
        return FromCells(cells, cell, width, height, pivot, pixelsPerUnit);
    }

    /// <summary>
    /// The outline of what an SVG paints: its filled and stroked shapes (rect, circle, ellipse, line,
    /// polyline, polygon, path) under their groups' transforms, leaving out what is not drawn (definitions,
    /// clip paths, markers with neither fill nor stroke) and faint shapes (shadows). A picture that cannot be
    /// read paints nothing here.
    /// </summary>
    public static PictureOutline FromSvg(string svgText, float width, float height, Vector2 pivot, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) return Empty;
        float cell = MathF.Max(1f, MathF.Max(width, height) / Grid);
        var raster = new Raster((int)MathF.Ceiling(height / cell), (int)MathF.Ceiling(width / cell), cell);
        // A failure part way also gives the empty outline: shapes painted before it are lost with
        // the local raster.
        try { new SvgShapes(raster, width, height).Read(svgText); }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidOperationException) { return Empty; }
        return FromCells(raster.Cells, cell, width, height, pivot, pixelsPerUnit);
    }

    // The coarse grid the shapes are painted into (y down, pixels).
    private sealed class Raster(int rows, int cols, float cell)
    {
        public readonly bool[,] Cells = new bool[Math.Max(1, rows), Math.Max(1, cols)];
        private readonly List<float> crossings = [];

        /// <summary>
        /// Fills all rings together, sampling each row at its centre. Crossings are used in pairs
        /// (even-odd), so a ring inside another leaves a hole.
        /// </summary>
        public void Fill(List<List<Vector2>> rings)
        {
            for (int r = 0; r < Cells.GetLength(0); r++)
            {
                float y = (r + 0.5f) * cell;
                crossings.Clear();
                // j trails i and starts at the last point, so each ring is closed here even when
                // its shape is open.
                foreach (var ring in rings)
                    for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
                    {
                        var a = ring[i];
                        var b = ring[j];
                        // An edge counts when its ends lie on different sides of the line, with a
                        // point on the line taken as not above it in value. Level edges thus drop
                        // out before the division, and a corner on the line is not counted twice.
                        // With y = 7, the edge from (0, 4) to (6, 10) crosses at x = 3.
                        if ((a.Y > y) != (b.Y > y)) crossings.Add(a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                    }
                crossings.Sort();
                for (int k = 0; k + 1 < crossings.Count; k += 2) MarkSpan(r, crossings[k], crossings[k + 1]);
            }
        }

        public void Stroke(List<List<Vector2>> lines, bool closed, float halfWidth)
        {
            // Stamps half a cell apart leave no unpainted cell along the line, however thin the
            // stroke is.
            float step = cell * 0.5f;
            foreach (var line in lines)
            {
                int n = line.Count;
                if (n == 1) Disc(line[0], halfWidth);
                // The second condition adds the edge from the last point back to the first for
                // closed shapes of three or more points; the break below ends the loop after it.
                for (int i = 0; i + 1 < n || closed && i < n && n > 2; i++)
                {
                    var a = line[i];
                    var b = line[(i + 1) % n];
                    int parts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
                    // Bounds the work for far-off coordinates; past 2048 cells of length the
                    // stamps lie further apart than half a cell.
                    if (parts > 4096) parts = 4096;
                    for (int k = 0; k <= parts; k++) Disc(Vector2.Lerp(a, b, k / (float)parts), halfWidth);
                    if (i + 1 >= n) break;
                }
            }
        }

        /// <summary>
        /// Marks the square around the point, not a circle: each row it touches gets the full
        /// width. With cells of 2, point (5, 5) and radius 1 mark rows and columns 2 to 3.
        /// </summary>
        private void Disc(Vector2 p, float radius)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            int r0 = (int)MathF.Floor((p.Y - radius) / cell), r1 = (int)MathF.Floor((p.Y + radius) / cell);
            for (int r = Math.Max(0, r0); r <= Math.Min(Cells.GetLength(0) - 1, r1); r++) MarkSpan(r, p.X - radius, p.X + radius);
        }

        /// <summary>
        /// Marks the cells from the one holding x0 to the one holding x1, both included, cut to the
        /// grid. With cells of 2, the span 3 to 7.5 marks columns 1 to 3. A span left of the grid
        /// ends below column 0 and marks nothing.
        /// </summary>
        private void MarkSpan(int row, float x0, float x1)
        {
            if (!float.IsFinite(x0) || !float.IsFinite(x1)) return;
            int cols = Cells.GetLength(1);
            int c0 = Math.Max(0, (int)MathF.Floor(MathF.Max(-1f, x0 / cell)));
            int c1 = Math.Min(cols - 1, (int)MathF.Floor(MathF.Min(cols + 1, x1 / cell)));
            for (int c = c0; c <= c1; c++) Cells[row, c] = true;
        }
    }

    // Reads the SVG's shapes into the raster.
    private sealed class SvgShapes(Raster raster, float width, float height)
    {
        /// <summary>
        /// Elements left out together with everything inside them. Names are compared without
        /// prefix and with exact case.
        /// </summary>
        private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
        {
            "defs", "clipPath", "mask", "linearGradient", "radialGradient", "pattern", "symbol", "marker",
            "title", "desc", "metadata", "style", "filter", "text",
        };

        /// <summary>
        /// What an element hands down to its children. Transform leads from the element's units to
        /// picture pixels. Alpha is the product of the opacities so far, while FillAlpha is just
        /// the nearest value given, so the two are kept apart until Draw.
        /// </summary>
        private readonly record struct Paint(Matrix3x2 Transform, bool Fill, bool Stroke, float StrokeWidth, float Alpha, float FillAlpha);

        public void Read(string svgText)
        {
            // A document type declaration makes the reader throw, which FromSvg turns into the
            // empty outline. Nothing outside the text is fetched.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return;
            var stack = new Stack<Paint>();
            // SVG's starting values: filled, not stroked, stroke width 1, fully opaque. Inherit
            // then applies the svg element's own attributes on top.
            var root = new Paint(ViewBox(reader), true, false, 1f, 1f, 1f);
            stack.Push(Inherit(root, reader));
            if (reader.IsEmptyElement) return;
            // Depth of the skipped element being passed over, or -1. Nothing is pushed for it or
            // its content, so its end tag only resets this.
            int skipDepth = -1;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.EndElement)
                {
                    if (skipDepth < 0 || reader.Depth == skipDepth)
                    {
                        // The end tag of an element has the depth of its start tag, so an equal
                        // depth means the skipped element itself has closed. The root's entry
                        // stays on the stack.
                        if (reader.Depth == skipDepth) skipDepth = -1;
                        else if (stack.Count > 1) stack.Pop();
                    }
                    continue;
                }
                if (reader.NodeType != XmlNodeType.Element || skipDepth >= 0) continue;
                if (Skipped.Contains(reader.LocalName) || reader.GetAttribute("display")?.Trim() == "none")
                {
                    if (!reader.IsEmptyElement) skipDepth = reader.Depth;
                    continue;
                }
                var paint = Inherit(stack.Peek(), reader);
                Draw(reader, paint);
                // An empty element raises no end tag, so pushing it would leave an entry that
                // nothing pops.
                if (!reader.IsEmptyElement) stack.Push(paint);
            }
        }

        private Matrix3x2 ViewBox(XmlReader reader)
        {
            var box = Numbers(reader.GetAttribute("viewBox"));
            // Without a usable viewBox the drawing's units are taken as pixels.
            if (box.Count != 4 || box[2] <= 0 || box[3] <= 0) return Matrix3x2.Identity;
            float sx = width / box[2], sy = height / box[3];
            if (reader.GetAttribute("preserveAspectRatio")?.Trim() == "none")
                return Matrix3x2.CreateTranslation(-box[0], -box[1]) * Matrix3x2.CreateScale(sx, sy);
            // One scale for both axes keeps the proportions, and the spare room is split evenly. A
            // viewBox of 100 by 50 in a picture of 200 by 200 gets scale 2 and moves down by 50.
            float s = MathF.Min(sx, sy);
            return Matrix3x2.CreateTranslation(-box[0], -box[1]) * Matrix3x2.CreateScale(s)
                * Matrix3x2.CreateTranslation((width - box[2] * s) / 2, (height - box[3] * s) / 2);
        }

        private static Paint Inherit(Paint parent, XmlReader e)
        {
            // The element's own transform comes first and the parent's after it; with row vectors
            // that is this order of factors.
            var m = Transform(e.GetAttribute("transform")) * parent.Transform;
            // A missing attribute keeps the parent's answer; any value but "none" counts as paint,
            // whatever its colour.
            bool fill = e.GetAttribute("fill") is { } f ? f.Trim() != "none" : parent.Fill;
            bool stroke = e.GetAttribute("stroke") is { } s ? s.Trim() != "none" : parent.Stroke;
            float sw = Number(e.GetAttribute("stroke-width"), parent.StrokeWidth);
            // Opacity multiplies down the tree: 0.5 inside 0.5 is 0.25, which falls below
            // SolidAlpha, so the shape is left out.
            float alpha = parent.Alpha * Math.Clamp(Number(e.GetAttribute("opacity"), 1f), 0f, 1f);
            float fillAlpha = Math.Clamp(Number(e.GetAttribute("fill-opacity"), parent.FillAlpha), 0f, 1f);
            if (e.GetAttribute("visibility")?.Trim() == "hidden") alpha = 0f;
            return new Paint(m, fill, stroke, sw, alpha, fillAlpha);
        }

        private void Draw(XmlReader e, Paint paint)
        {
            // Fill and stroke are judged apart, so a shape with a faint fill can still count by
            // its outline.
            bool fills = paint.Fill && paint.Alpha * paint.FillAlpha >= SolidAlpha;
            bool strokes = paint.Stroke && paint.Alpha >= SolidAlpha && paint.StrokeWidth > 0;
            if (!fills && !strokes) return;
            var shapes = new List<List<Vector2>>();
            bool closed = true;
            switch (e.LocalName)
            {
                case "rect":
                    {
                        float x = Number(e.GetAttribute("x"), 0), y = Number(e.GetAttribute("y"), 0);
                        float w = Number(e.GetAttribute("width"), 0), h = Number(e.GetAttribute("height"), 0);
                        if (w <= 0 || h <= 0) return;
                        shapes.Add([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]);
                        break;
                    }
                case "circle":
                    {
                        float r = Number(e.GetAttribute("r"), 0);
                        Ellipse(shapes, Number(e.GetAttribute("cx"), 0), Number(e.GetAttribute("cy"), 0), r, r);
                        break;
                    }
                case "ellipse":
                    Ellipse(shapes, Number(e.GetAttribute("cx"), 0), Number(e.GetAttribute("cy"), 0),
                        Number(e.GetAttribute("rx"), 0), Number(e.GetAttribute("ry"), 0));
                    break;
                case "line":
                    shapes.Add([new(Number(e.GetAttribute("x1"), 0), Number(e.GetAttribute("y1"), 0)),
                        new(Number(e.GetAttribute("x2"), 0), Number(e.GetAttribute("y2"), 0))]);
                    closed = false;
                    // A line encloses nothing, so only its stroke can mark cells.
                    fills = false;
                    break;
                case "polyline":
                case "polygon":
                    {
                        var n = Numbers(e.GetAttribute("points"));
                        var ring = new List<Vector2>();
                        // Numbers pair up as x and y; an odd one at the end is dropped.
                        for (int i = 0; i + 1 < n.Count; i += 2) ring.Add(new Vector2(n[i], n[i + 1]));
                        if (ring.Count > 0) shapes.Add(ring);
                        closed = e.LocalName == "polygon";
                        break;
                    }
                case "path":
                    PathData.Flatten(e.GetAttribute("d") ?? "", shapes);
                    break;
                // Groups and other elements draw nothing themselves, but Read still pushes their
                // paint for their children.
                default:
                    return;
            }
            if (shapes.Count == 0) return;
            // The transform's mean scale, as the raster takes a single stroke width. Scaling by 2
            // and 8 has determinant 16, so the factor is 4 and a stroke of 3 gets half width 6.
            float scale = MathF.Sqrt(MathF.Abs(paint.Transform.GetDeterminant()));
            // The points are changed in place, which is fine since the lists were made for this
            // call. It must come before painting, as the raster works in picture pixels.
            foreach (var s in shapes)
                for (int i = 0; i < s.Count; i++) s[i] = Vector2.Transform(s[i], paint.Transform);
            if (fills) raster.Fill(shapes);
            if (strokes) raster.Stroke(shapes, closed, paint.StrokeWidth * scale * 0.5f);
        }

        private static void Ellipse(List<List<Vector2>> shapes, float cx, float cy, float rx, float ry)
        {
            if (rx <= 0 || ry <= 0) return;
            var ring = new List<Vector2>(24);
            // Corners 15 degrees apart on the curve. The sides between them cut inside it by less
            // than one percent of the radius, well under a cell at this grid size.
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24;
                ring.Add(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
            }
            shapes.Add(ring);
        }

        private static Matrix3x2 Transform(string? text)
        {
            var m = Matrix3x2.Identity;
            if (string.IsNullOrWhiteSpace(text)) return m;
            int i = 0;
            while (i < text.Length)
            {
                int open = text.IndexOf('(', i);
                // A missing bracket ends the reading; the transforms found before it still apply.
                if (open < 0) break;
                int close = text.IndexOf(')', open);
                if (close < 0) break;
                string name = text[i..open].Trim(' ', ',', '\t', '\n', '\r');
                var a = Numbers(text[(open + 1)..close]);
                // An unknown name or too few numbers counts as no change, and the rest of the list
                // still applies. A single scale number serves both axes, and rotate turns about a
                // point only when all three numbers are there.
                var t = name switch
                {
                    "translate" when a.Count >= 1 => Matrix3x2.CreateTranslation(a[0], a.Count > 1 ? a[1] : 0),
                    "scale" when a.Count >= 1 => Matrix3x2.CreateScale(a[0], a.Count > 1 ? a[1] : a[0]),
                    "rotate" when a.Count >= 3 => Matrix3x2.CreateRotation(a[0] * MathF.PI / 180, new Vector2(a[1], a[2])),
                    "rotate" when a.Count >= 1 => Matrix3x2.CreateRotation(a[0] * MathF.PI / 180),
                    "matrix" when a.Count >= 6 => new Matrix3x2(a[0], a[1], a[2], a[3], a[4], a[5]),
                    "skewX" when a.Count >= 1 => Matrix3x2.CreateSkew(a[0] * MathF.PI / 180, 0),
                    "skewY" when a.Count >= 1 => Matrix3x2.CreateSkew(0, a[0] * MathF.PI / 180),
                    _ => Matrix3x2.Identity,
                };
                // "A B" applies B first: with row vectors that is B times A.
                m = t * m;
                // In "translate(10,0) scale(2)" the point (1, 0) is first scaled to (2, 0) and
                // then moved to (12, 0).
                i = close + 1;
            }
            return m;
        }

        /// <summary>
        /// Reads a plain number or one in px, so " 12px " is 12. Anything else, such as "50%",
        /// gives the fallback, which for an inherited value is the parent's.
        /// </summary>
        private static float Number(string? text, float fallback)
        {
            if (text is null) return fallback;
            var t = text.Trim();
            if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
            return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;
        }

        /// <summary>
        /// Pieces that are no finite number are left out, so the count can be lower than the text
        /// suggests; ViewBox and Transform check it before they index.
        /// </summary>
        private static List<float> Numbers(string? text)
        {
            var list = new List<float>();
            if (text is null) return list;
            foreach (var part in text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
                if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) list.Add(v);
            return list;
        }
    }
}
