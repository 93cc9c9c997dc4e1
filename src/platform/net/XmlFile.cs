using System.Xml;
using System.Xml.Linq;

namespace Platform.Net;

/// <summary>
/// An XML document read with DTDs prohibited (no entity can grow or reach outside) and within a size limit,
/// with elements selected by a simple path such as "LOAD/Img".
/// </summary>
public sealed class XmlFile
{
    /// <summary>The most characters a document may hold.</summary>
    public const long MaxChars = 1 << 20;

    private XmlFile(XDocument document) => Document = document;

    /// <summary>The document.</summary>
    public XDocument Document { get; }

    /// <summary>The document in <paramref name="text"/>; <see cref="XmlException"/> when it is not well-formed, has a DTD or is too long.</summary>
    public static XmlFile Parse(string text, long maxChars = MaxChars)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxChars) throw new XmlException($"the document holds {text.Length} characters; at most {maxChars} are read");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxChars,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        return new XmlFile(XDocument.Load(reader, LoadOptions.SetLineInfo));
    }

    /// <summary>
    /// The elements on <paramref name="path"/> from the root, in document order: "LOAD/Img" is every "Img"
    /// child of a root named "LOAD". Names are case-sensitive; other elements are passed over.
    /// </summary>
    public IEnumerable<XElement> Select(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (Document.Root is not { } root || names.Length == 0 || root.Name.LocalName != names[0]) return [];
        IEnumerable<XElement> at = [root];
        foreach (var name in names.Skip(1))
            at = at.SelectMany(e => e.Elements()).Where(e => e.Name.LocalName == name);
        return at;
    }

    /// <summary>
    /// True when the root element is named <paramref name="name"/> (case-sensitive, no namespace); else
    /// <paramref name="found"/> says what the root is, for a log line.
    /// </summary>
    public bool HasRoot(string name, out string found)
    {
        var root = Document.Root;
        bool ok = root is not null && root.Name.NamespaceName.Length == 0 && root.Name.LocalName == name;
        found = root is null ? "missing" : "<" + (root.Name.LocalName.Length > 40 ? root.Name.LocalName[..40] + "…" : root.Name.LocalName) + ">";
        return ok;
    }

    /// <summary>The attribute's value, or null when the element has none of that name.</summary>
    public static string? Attribute(XElement element, string name) => element.Attribute(name)?.Value;
}
