using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Platform.UI.Text;

/// <summary>
/// The markup labels read: <c>&lt;b&gt;…&lt;/b&gt;</c> bold, <c>&lt;size=60%&gt;</c> (of the label's size) or
/// <c>&lt;size=24&gt;</c> (label units) until <c>&lt;/size&gt;</c> or the next size, <c>&lt;br&gt;</c> a line break,
/// <c>&lt;color=#rrggbb&gt;</c> (also #rrggbbaa and a few names) until <c>&lt;/color&gt;</c>. Tag names ignore
/// case. <c>&lt;lt&gt;</c> is a "&lt;" shown as it is: <see cref="Escape"/> turns text from outside into markup that
/// shows it letter for letter. Anything else in angle brackets is shown as it is written, so a stray "&lt;" never
/// hides text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new(1, 0, 0), ["green"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.647f, 0),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>A piece of text in one style; a break is a run of its own with no text.</summary>
    public readonly record struct Run(string Text, bool Bold, float Size, Color Color, bool IsBreak = false);

    /// <summary>
    /// <paramref name="text"/> as markup that shows it exactly as written, for text from outside (an address, a name
    /// from a list, a setting) set among the game's own markup: no tag of it is read.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>Splits text into runs; with <paramref name="rich"/> false every character is shown.</summary>
    public static List<Run> Parse(string text, float baseSize, bool bold = false, bool rich = true)
    {
        var runs = new List<Run>();
        text ??= "";
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var pending = new StringBuilder();
        float Size() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        Color Colour() => colors.Count > 0 ? colors.Peek() : TextStyle.Untagged;
        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new Run(pending.ToString(), bold || boldDepth > 0, Size(), Colour()));
            pending.Clear();
        }
        void Break()
        {
            Flush();
            runs.Add(new Run("", bold || boldDepth > 0, Size(), Colour(), IsBreak: true));
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') { if (i + 1 < text.Length && text[i + 1] == '\n') i++; Break(); continue; }
            if (c == '\n') { Break(); continue; }
            if (c != '<' || !rich) { pending.Append(c); continue; }
            int close = text.IndexOf('>', i + 1);
            if (close < 0 || close - i > 64) { pending.Append(c); continue; }
            var tag = text.AsSpan(i + 1, close - i - 1).Trim();
            if (Is(tag, "lt"))
            {
                pending.Append('<');
                i = close;
                continue;
            }
            if (!Apply(tag, baseSize, sizes, colors, ref boldDepth, Flush, Break)) { pending.Append(c); continue; }
            i = close;
        }
        Flush();
        return runs;
    }

    private static bool Apply(ReadOnlySpan<char> tag, float baseSize, Stack<float> sizes, Stack<Color> colors, ref int boldDepth, Action flush, Action lineBreak)
    {
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /")) { lineBreak(); return true; }
        if (Is(tag, "b")) { flush(); boldDepth++; return true; }
        if (Is(tag, "/b")) { flush(); boldDepth = Math.Max(0, boldDepth - 1); return true; }
        if (Is(tag, "/size")) { flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
        if (Is(tag, "/color")) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (Value(tag, "size") is { } size)
        {
            bool percent = size.EndsWith('%');
            var number = percent ? size[..^1] : size;
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > 10_000) return false;
            flush();
            sizes.Push(percent ? baseSize * v / 100f : v);
            return true;
        }
        if (Value(tag, "color") is { } colour)
        {
            var name = colour.ToString().Trim('"');
            if (!Color.TryParse(name, out var parsed) && !Named.TryGetValue(name, out parsed)) return false;
            flush();
            colors.Push(parsed);
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=') return null;
        return tag[(name.Length + 1)..].Trim().ToString();
    }
}
