using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Platform.Assets;

/// <summary>
/// What the game needs to know about a sprite SVG without drawing it: its pixel size, its pivot and its
/// invisible markers (hands, eyes, seat lines...). A picture too large, too deep or with too many elements
/// (its copies counted) to be a sprite is refused here, before anything draws it.
/// </summary>
/// <remarks>
/// Markers are direct children of the root with an id and fill="none" stroke="none": a circle is a
/// point, a line is a line. Their positions are in world units (100 px each) relative to the pivot,
/// with y up, which is how the game places things on them.
/// </remarks>
public sealed class SvgInfo
{
    /// <summary>
    /// Root.ToWorld divides by this and ToPixels multiplies by it, which keeps the two inverse to
    /// each other: 250 px is 2.5 units.
    /// </summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>The largest side a picture may declare, in pixels: far beyond any sprite (the screen is 1000 px high).</summary>
    public const float MaxSide = 8192f;

    /// <summary>
    /// Both sides come from ReadSize, so they are finite, above 0 and at most MaxSide.
    /// </summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>Normalised, y measured up from the bottom edge.</summary>
    public Vector2 Pivot { get; }

    /// <summary>
    /// Keys are case-sensitive ids. ReadMarker refuses an id already held by either dictionary, so
    /// an id is found in at most one of them.
    /// </summary>
    public IReadOnlyDictionary<string, Vector2> Markers { get; }
    public IReadOnlyDictionary<string, (Vector2 A, Vector2 B)> Lines { get; }

    /// <summary>True when a side was taken from the viewBox: the root does not say both in pixels itself.</summary>
    public bool SizeFromViewBox { get; }

    private SvgInfo(float width, float height, Vector2 pivot, bool sizeFromViewBox,
        Dictionary<string, Vector2> markers, Dictionary<string, (Vector2 A, Vector2 B)> lines)
    {
        SizeFromViewBox = sizeFromViewBox;
        Width = width;
        Height = height;
        Pivot = pivot;
        Markers = markers;
        Lines = lines;
    }

    /// <summary>Turns a world-unit position relative to the pivot back into the picture's pixel space (y down).</summary>
    public Vector2 ToPixels(Vector2 world) =>
        new(Pivot.X * Width + world.X * PixelsPerUnit, (1 - Pivot.Y) * Height - world.Y * PixelsPerUnit);

    public static SvgInfo Parse(string svgText, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        ArgumentNullException.ThrowIfNull(sourceName);

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };

        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            var lineInfo = (IXmlLineInfo)reader;

            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
                throw Broken(sourceName, lineInfo, "the root element is not <svg>");

            var root = ReadRoot(reader, lineInfo, sourceName);
            var markers = new Dictionary<string, Vector2>(StringComparer.Ordinal);
            var lines = new Dictionary<string, (Vector2 A, Vector2 B)>(StringComparer.Ordinal);
            var budget = new SvgElementBudget(svgText, sourceName);
            budget.Enter(reader, lineInfo);

            if (!reader.IsEmptyElement)
            {
                int rootDepth = reader.Depth;
                while (reader.Read())
                {
                    if (reader.NodeType == XmlNodeType.EndElement)
                    {
                        budget.Leave();
                        if (reader.Depth == rootDepth) break;
                        continue;
                    }
                    if (reader.NodeType != XmlNodeType.Element)
                        continue;
                    budget.Enter(reader, lineInfo);
                    if (reader.Depth == rootDepth + 1)
                        ReadMarker(reader, lineInfo, sourceName, root, markers, lines);
                    if (reader.IsEmptyElement)
                        budget.Leave();
                }
            }
            else budget.Leave();
            budget.Finish();
            // Reading on to the end reports malformed XML after the root as well.
            while (reader.Read()) { }

            return new SvgInfo(root.Width, root.Height, root.Pivot, root.FromViewBox, markers, lines);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{sourceName}: malformed SVG at line {Math.Max(1, e.LineNumber)}: {e.Message}", e);
        }
    }

    private readonly record struct Root(float Width, float Height, Vector2 Pivot, Matrix3x2 ViewBoxToPixels, bool FromViewBox)
    {
        public Vector2 ToWorld(Vector2 viewBoxPoint)
        {
            var p = Vector2.Transform(viewBoxPoint, ViewBoxToPixels);
            return new Vector2((p.X - Pivot.X * Width) / PixelsPerUnit, ((1 - Pivot.Y) * Height - p.Y) / PixelsPerUnit);
        }
    }

    private static Root ReadRoot(XmlReader reader, IXmlLineInfo lineInfo, string sourceName)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        string? pivotText = reader.GetAttribute("data-pivot");
        if (pivotText != null)
        {
            var parts = SplitNumbers(pivotText);
            if (parts.Length != 2
                || !TryParseNumber(parts[0], out float px) || !TryParseNumber(parts[1], out float py)
                || px is < 0 or > 1 || py is < 0 or > 1)
                throw Broken(sourceName, lineInfo,
                    $"data-pivot \"{pivotText}\" is not two numbers between 0 and 1 (\"px py\", y up from the bottom)");
            pivot = new Vector2(px, py);
        }

        (float MinX, float MinY, float Width, float Height)? viewBox = null;
        string? viewBoxText = reader.GetAttribute("viewBox");
        if (viewBoxText != null)
        {
            var parts = SplitNumbers(viewBoxText);
            if (parts.Length != 4
                || !TryParseNumber(parts[0], out float minX) || !TryParseNumber(parts[1], out float minY)
                || !TryParseNumber(parts[2], out float vbWidth) || !TryParseNumber(parts[3], out float vbHeight)
                || vbWidth <= 0 || vbHeight <= 0)
                throw Broken(sourceName, lineInfo, $"viewBox \"{viewBoxText}\" is not four numbers with a positive size");
            viewBox = (minX, minY, vbWidth, vbHeight);
        }

        // Drawing programs often give only a viewBox (or sizes of "100%"): its size is then the picture's, in
        // pixels, and one side given alone takes the other from the viewBox's shape.
        float? width = ReadSize(reader, lineInfo, sourceName, "width", viewBox is not null);
        float? height = ReadSize(reader, lineInfo, sourceName, "height", viewBox is not null);
        bool fromViewBox = width is null || height is null;
        if (viewBox is { } vb)
        {
            if (width is null && height is null) (width, height) = (vb.Width, vb.Height);
            else if (width is null) width = height!.Value * vb.Width / vb.Height;
            else if (height is null) height = width.Value * vb.Height / vb.Width;
            CheckSide(lineInfo, sourceName, "width", width.Value);
            CheckSide(lineInfo, sourceName, "height", height!.Value);
        }
        var toPixels = viewBox is { } box
            ? ViewBoxTransform(box.MinX, box.MinY, box.Width, box.Height, width!.Value, height!.Value, reader.GetAttribute("preserveAspectRatio"))
            : Matrix3x2.Identity;
        return new Root(width!.Value, height!.Value, pivot, toPixels, fromViewBox);
    }

    private static void CheckSide(IXmlLineInfo lineInfo, string sourceName, string name, float value)
    {
        if (!float.IsFinite(value) || value > MaxSide)
            throw Broken(sourceName, lineInfo, $"{name} {value.ToString(CultureInfo.InvariantCulture)} (from the viewBox) is more than {MaxSide} px; no sprite is that large, so it is not drawn");
    }

    // The default "xMidYMid meet": uniform scale, centred. "none" stretches each axis.
    private static Matrix3x2 ViewBoxTransform(float minX, float minY, float vbWidth, float vbHeight,
        float width, float height, string? preserveAspectRatio)
    {
        float sx = width / vbWidth, sy = height / vbHeight;
        if (preserveAspectRatio?.Trim() == "none")
            return Matrix3x2.CreateTranslation(-minX, -minY) * Matrix3x2.CreateScale(sx, sy);
        // The smaller scale makes the whole viewBox fit. A 50 x 100 viewBox in a 200 x 200 picture
        // has scales 4 and 2, so s is 2, offsetX is (200 - 100) / 2 = 50 and offsetY is 0.
        float s = Math.Min(sx, sy);
        float offsetX = (width - vbWidth * s) / 2, offsetY = (height - vbHeight * s) / 2;
        // Matrix3x2 products apply from left to right: move the viewBox origin to zero, scale,
        // then centre. Another order would scale the offsets.
        return Matrix3x2.CreateTranslation(-minX, -minY) * Matrix3x2.CreateScale(s)
            * Matrix3x2.CreateTranslation(offsetX, offsetY);
    }

    private static void ReadMarker(XmlReader reader, IXmlLineInfo lineInfo, string sourceName, Root root,
        Dictionary<string, Vector2> markers, Dictionary<string, (Vector2 A, Vector2 B)> lines)
    {
        string? id = reader.GetAttribute("id");
        // An element lacking any of these is ordinary drawing and is passed over without an error.
        if (string.IsNullOrEmpty(id)
            || reader.GetAttribute("fill")?.Trim() != "none"
            || reader.GetAttribute("stroke")?.Trim() != "none")
            return;

        bool isCircle = reader.LocalName == "circle", isLine = reader.LocalName == "line";
        // Other invisible shapes leave here, before the checks that throw, so they may carry a
        // transform or repeat an id.
        if (!isCircle && !isLine)
            return;
        // Parents' and own transforms are not applied by ToWorld, so a transformed marker would
        // end up in the wrong place.
        if (reader.GetAttribute("transform") != null)
            throw Broken(sourceName, lineInfo, $"marker \"{id}\" has a transform; markers must sit in the root's own coordinates");
        if (markers.ContainsKey(id) || lines.ContainsKey(id))
            throw Broken(sourceName, lineInfo, $"marker \"{id}\" appears more than once");

        if (isCircle)
        {
            var p = new Vector2(ReadCoordinate(reader, lineInfo, sourceName, id, "cx"),
                ReadCoordinate(reader, lineInfo, sourceName, id, "cy"));
            markers.Add(id, root.ToWorld(p));
        }
        else
        {
            var a = new Vector2(ReadCoordinate(reader, lineInfo, sourceName, id, "x1"),
                ReadCoordinate(reader, lineInfo, sourceName, id, "y1"));
            var b = new Vector2(ReadCoordinate(reader, lineInfo, sourceName, id, "x2"),
                ReadCoordinate(reader, lineInfo, sourceName, id, "y2"));
            lines.Add(id, (root.ToWorld(a), root.ToWorld(b)));
        }
    }

    // Null when the side is not given (or given as a share, "100%") and a viewBox can stand for it.
    private static float? ReadSize(XmlReader reader, IXmlLineInfo lineInfo, string sourceName, string name, bool hasViewBox)
    {
        string? text = reader.GetAttribute(name);
        if (hasViewBox && (text == null || text.Trim().EndsWith('%'))) return null;
        if (text == null)
            throw Broken(sourceName, lineInfo, $"the root <svg> has no {name} and no viewBox (give it in pixels)");
        string trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal))
            trimmed = trimmed[..^2];
        if (!TryParseNumber(trimmed, out float value) || value <= 0)
            throw Broken(sourceName, lineInfo, $"{name} \"{text}\" is not a positive number of pixels");
        if (value > MaxSide)
            throw Broken(sourceName, lineInfo, $"{name} {text} is more than {MaxSide} px; no sprite is that large, so it is not drawn");
        return value;
    }

    // An absent coordinate is 0, as SVG has it.
    private static float ReadCoordinate(XmlReader reader, IXmlLineInfo lineInfo, string sourceName, string id, string name)
    {
        string? text = reader.GetAttribute(name);
        if (text == null)
            return 0;
        // Same "px" handling as ReadSize, but zero and negative values are allowed, since a marker
        // may lie outside the picture.
        string trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal))
            trimmed = trimmed[..^2];
        if (!TryParseNumber(trimmed, out float value))
            throw Broken(sourceName, lineInfo, $"marker \"{id}\" has {name}=\"{text}\", which is not a number");
        return value;
    }

    /// <summary>
    /// Empty entries are dropped, so "0, 0 50 100" gives four parts despite the comma and space
    /// together.
    /// </summary>
    private static string[] SplitNumbers(string text) =>
        text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The invariant culture keeps "." as the decimal point on any machine. IsFinite is needed
    /// because TryParse accepts "NaN" and can return infinity, which would slip past range checks
    /// or spoil positions.
    /// </summary>
    private static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static InvalidDataException Broken(string sourceName, IXmlLineInfo lineInfo, string problem) =>
        new($"{sourceName}: line {lineInfo.LineNumber}: {problem}");
}
