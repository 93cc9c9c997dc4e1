using System.Buffers;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Platform.Assets;

/// <summary>
/// Takes out of a sprite SVG everything that points outside the picture itself, before the renderer sees
/// it: the renderer would otherwise read any file or wait on any server a picture names.
/// </summary>
/// <remarks>
/// Kept: references to an element of the same picture (<c>href="#id"</c>, <c>url(#id)</c>). Dropped: every
/// other <c>href</c> or <c>src</c> (a file, a path, <c>http:</c> or any scheme, and <c>data:</c> URIs too,
/// since an embedded picture could be an SVG of its own or a raster of any size; an <c>image</c>,
/// <c>use</c> or <c>feImage</c> that loses its reference goes whole), any other <c>url()</c>
/// (it becomes <c>none</c>), CSS <c>@import</c>, <c>xml:base</c>, processing instructions such as
/// xml-stylesheet, and an animation that would set an <c>href</c>. CSS holding escapes, which could spell
/// a reference that no pattern sees, is dropped whole. The game's own art needs none of these.
/// </remarks>
public static partial class SvgSanitizer
{
    private const int ShownReferences = 3, ShownLength = 80;

    /// <summary>
    /// The picture without its outside references, and what was dropped (empty when nothing was; the text
    /// comes back unchanged then). Throws an <see cref="InvalidDataException"/> for text that is not XML.
    /// </summary>
    public static string Clean(string svgText, out IReadOnlyList<string> dropped)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        if (!MayReachOut(svgText))
        {
            dropped = [];
            return svgText;
        }

        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace | LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"malformed SVG at line {e.LineNumber}: {e.Message}", e);
        }

        var list = new List<string>();
        foreach (var node in doc.DescendantNodes().ToList())
        {
            switch (node)
            {
                case XProcessingInstruction pi:
                    list.Add(Where(pi, $"<?{pi.Target}?>"));
                    pi.Remove();
                    break;
                case XElement element:
                    CleanElement(element, list);
                    break;
            }
        }
        dropped = list;
        return list.Count == 0 ? svgText : doc.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>
    /// The picture with its root's width and height set to <paramref name="width"/> x <paramref name="height"/>
    /// pixels (a root that gives only a viewBox, or sizes in "%", leaves its size to whoever draws it).
    /// Throws an <see cref="InvalidDataException"/> for text that is not XML.
    /// </summary>
    public static string WithSize(string svgText, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"malformed SVG at line {e.LineNumber}: {e.Message}", e);
        }
        var root = doc.Root ?? throw new InvalidDataException("the SVG has no root element");
        root.SetAttributeValue("width", width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        root.SetAttributeValue("height", height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return doc.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>"2 references to outside the picture: file:///x (line 3), http://y (line 5)", for a log line.</summary>
    public static string Describe(IReadOnlyList<string> dropped)
    {
        ArgumentNullException.ThrowIfNull(dropped);
        var text = new StringBuilder();
        text.Append(dropped.Count).Append(dropped.Count == 1 ? " reference" : " references").Append(" to outside the picture: ");
        text.AppendJoin(", ", dropped.Take(ShownReferences));
        if (dropped.Count > ShownReferences) text.Append(", …");
        return text.ToString();
    }

    // Searched for all at once: with invariant globalisation, IndexOf(string, OrdinalIgnoreCase) went
    // character by character, and was a sixth of loading a scene.
    private static readonly SearchValues<string> Outward =
        SearchValues.Create(["href", "src", "xml:base", "@import"], StringComparison.OrdinalIgnoreCase);
    private static readonly SearchValues<string> UrlOpening = SearchValues.Create(["url("], StringComparison.OrdinalIgnoreCase);

    // A cheap look at the raw text: the game's pictures hold only url(#id), and then need no parsing.
    // Anything that could spell more (a character reference, a CDATA section, an escape) takes the full path.
    private static bool MayReachOut(string text)
    {
        var span = text.AsSpan();
        if (span.IndexOfAny('&', '\\') >= 0 || span.IndexOf("<?", StringComparison.Ordinal) >= 0
            || span.IndexOf("<!", StringComparison.Ordinal) >= 0)
            return true;
        if (span.IndexOfAny(Outward) >= 0) return true;
        for (int at = span.IndexOfAny(UrlOpening); at >= 0;)
        {
            var rest = span[(at + 4)..].TrimStart();
            if (rest.Length > 0 && rest[0] is '"' or '\'') rest = rest[1..].TrimStart();
            if (rest.Length == 0 || rest[0] != '#') return true;
            int next = rest.IndexOfAny(UrlOpening);
            if (next < 0) break;
            span = rest;
            at = next;
        }
        return false;
    }


    private static void CleanElement(XElement element, List<string> dropped)
    {
        if (element.Parent is not null && IsAnimation(element)
            && element.Attribute("attributeName")?.Value.Trim() is { } target
            && target.EndsWith("href", StringComparison.OrdinalIgnoreCase))
        {
            dropped.Add(Where(element, $"<{element.Name.LocalName} attributeName=\"{target}\">"));
            element.Remove();
            return;
        }

        foreach (var attribute in element.Attributes().ToList())
        {
            if (attribute.IsNamespaceDeclaration) continue;
            string name = attribute.Name.LocalName;
            if (attribute.Name == XNamespace.Xml + "base")
            {
                dropped.Add(Where(attribute, $"xml:base=\"{attribute.Value}\""));
                attribute.Remove();
            }
            else if (name.Equals("href", StringComparison.OrdinalIgnoreCase) || name.Equals("src", StringComparison.OrdinalIgnoreCase))
            {
                if (IsLocal(attribute.Value)) continue;
                dropped.Add(Where(attribute, attribute.Value));
                // A picture or a copy with nothing to show is taken out whole: the renderer would draw a
                // stand-in for it.
                if (element.Parent is not null && element.Name.LocalName is "image" or "use" or "feImage")
                {
                    element.Remove();
                    return;
                }
                attribute.Remove();
            }
            else if (MayHoldCss(attribute.Value))
            {
                var cleaned = CleanCss(attribute.Value, attribute, dropped);
                if (cleaned is null) attribute.Remove();
                else attribute.Value = cleaned;
            }
        }

        if (element.Name.LocalName.Equals("style", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var text in element.Nodes().OfType<XText>().ToList())
            {
                if (!MayHoldCss(text.Value)) continue;
                var cleaned = CleanCss(text.Value, text, dropped);
                if (cleaned is null) text.Remove();
                else text.Value = cleaned;
            }
        }
    }

    private static bool IsAnimation(XElement e) => e.Name.LocalName is "set" or "animate" or "animateTransform" or "animateMotion";

    private static bool IsLocal(string reference) => reference.Trim().StartsWith('#');

    private static bool MayHoldCss(string value) =>
        value.Contains("url(", StringComparison.OrdinalIgnoreCase) || value.Contains("@import", StringComparison.OrdinalIgnoreCase)
        || value.Contains('\\');

    // The value with outside url()s turned to none and @import rules taken out; null when it must go whole.
    private static string? CleanCss(string css, XObject at, List<string> dropped)
    {
        if (css.Contains('\\'))
        {
            dropped.Add(Where(at, "CSS with escapes"));
            return null;
        }
        css = ImportRule().Replace(css, m =>
        {
            dropped.Add(Where(at, Shorten(m.Value.Trim())));
            return "";
        });
        css = UrlCall().Replace(css, m =>
        {
            var target = m.Groups["q"].Success ? m.Groups["q"].Value : m.Groups["b"].Value;
            if (IsLocal(target)) return m.Value;
            dropped.Add(Where(at, $"url({target.Trim()})"));
            return "none";
        });
        // An unclosed url( would run to the end of the text: nothing of it is kept.
        if (css.Contains("url(", StringComparison.OrdinalIgnoreCase) && UrlStart().Matches(css).Any(m => m.Groups[1].Value != "#"))
        {
            dropped.Add(Where(at, "an unclosed url("));
            return null;
        }
        return css;
    }

    private static string Where(XObject at, string what)
    {
        var shown = Shorten(what);
        return at is IXmlLineInfo info && info.HasLineInfo() ? $"{shown} (line {info.LineNumber})" : shown;
    }

    private static string Shorten(string s)
    {
        var one = s.ReplaceLineEndings(" ");
        return one.Length <= ShownLength ? one : one[..ShownLength] + "…";
    }

    // What follows "url(", past spaces and a quote: "#" for a reference inside the picture.
    [GeneratedRegex(@"url\(\s*[""']?\s*(.?)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex UrlStart();

    [GeneratedRegex(@"url\(\s*(?:(?<quote>[""'])(?<q>.*?)\k<quote>|(?<b>[^)""']*))\s*\)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline)]
    private static partial Regex UrlCall();

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ImportRule();
}
