namespace VeskPlugin.WebView;

/// <summary>
/// A promotion page as the promo host serves it: plain text, no markup (what looks like markup is shown as written). Lines are "title: …", "text: …" and
/// "link: label | address"; "#" starts a comment. The web panel draws it in the game's own style.
/// </summary>
public sealed class PromoPage
{
    /// <summary>The most characters a page may hold.</summary>
    public const int MaxChars = 16 << 10;

    /// <summary>The most links a page may carry.</summary>
    public const int MaxLinks = 4;

    private PromoPage(string title, IReadOnlyList<string> lines, IReadOnlyList<(string Label, string Address)> links)
    {
        Title = title;
        Lines = lines;
        Links = links;
    }

    /// <summary>The page's title.</summary>
    public string Title { get; }

    /// <summary>Its lines of text.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>Its links, label and address.</summary>
    public IReadOnlyList<(string Label, string Address)> Links { get; }

    /// <summary>The page in <paramref name="text"/>, or null with the reason when it is not one.</summary>
    public static PromoPage? Parse(string text, out string error)
    {
        error = "";
        if (text is null || text.Length > MaxChars)
        {
            error = $"a page holds at most {MaxChars} characters";
            return null;
        }
        string? title = null;
        var lines = new List<string>();
        var links = new List<(string, string)>();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            string key = colon > 0 ? line[..colon].Trim() : "", value = colon > 0 ? Plain(line[(colon + 1)..]) : "";
            switch (key)
            {
                case "title" when title is null: title = value; break;
                case "text": lines.Add(value); break;
                case "link" when links.Count < MaxLinks:
                    int bar = value.LastIndexOf('|');
                    if (bar <= 0 || bar == value.Length - 1) { error = $"line {n}: a link is \"label | address\""; return null; }
                    links.Add((value[..bar].Trim(), value[(bar + 1)..].Trim()));
                    break;
                case "link": break;
                default:
                    error = $"line {n}: \"{(line.Length > 30 ? line[..30] : line)}\" is not a title, text or link line";
                    return null;
            }
        }
        if (string.IsNullOrEmpty(title))
        {
            error = "the page has no title";
            return null;
        }
        return new PromoPage(title, lines, links);
    }

    // What the host wrote is shown as written (the panel's labels read no markup), less control characters.
    private static string Plain(string s) => new string(s.Where(c => !char.IsControl(c)).ToArray()).Trim();
}
