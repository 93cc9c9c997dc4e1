using System.Text;

namespace VeskPlugin.UI.Parentalgate;

/// <summary>
/// Whole numbers written out in the game's language ("twenty-four"): the gate asks its question in words,
/// which a grown-up reads at once and a child who cannot read yet cannot turn into digits.
/// </summary>
public static class NumberWords
{
    private static readonly string[] Small =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
        "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];

    private static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    private static readonly (long Value, string Name)[] Scales = [(1_000_000_000, "billion"), (1_000_000, "million"), (1_000, "thousand")];

    /// <summary>A language's words for 0, 1, 2, ... as its table writes them: a comma-separated list.</summary>
    public static string[] Table(string list) =>
        string.IsNullOrWhiteSpace(list) ? [] : [.. list.Split(',').Select(w => w.Trim())];

    /// <summary>
    /// The number in a language's words from its <see cref="Table"/>. The gate's numbers are below twenty; a
    /// number past the list (or below zero) is written in English words, which a grown-up still reads.
    /// </summary>
    public static string From(IReadOnlyList<string> words, long n) =>
        n >= 0 && n < words.Count && words[(int)n].Length > 0 ? words[(int)n] : English(n);

    /// <summary>The number in English words: "six", "forty-two", "one hundred and five", "minus three".</summary>
    public static string English(long n)
    {
        if (n == 0) return Small[0];
        var b = new StringBuilder();
        // Kept as a negative count down so that the smallest long has a magnitude too.
        if (n < 0) b.Append("minus ");
        ulong rest = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        if (rest >= 1_000_000_000_000)
        {
            // Past a trillion nobody reads words: the gate's numbers are small, so this is only for completeness.
            return b.Append(rest.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToString();
        }
        bool first = true;
        foreach (var (value, name) in Scales)
        {
            ulong part = rest / (ulong)value;
            if (part == 0) continue;
            if (!first) b.Append(' ');
            Hundreds((int)part, b);
            b.Append(' ').Append(name);
            rest %= (ulong)value;
            first = false;
        }
        if (rest > 0)
        {
            if (!first) b.Append(rest < 100 ? " and " : " ");
            Hundreds((int)rest, b);
        }
        return b.ToString();
    }

    private static void Hundreds(int n, StringBuilder b)
    {
        if (n >= 100)
        {
            b.Append(Small[n / 100]).Append(" hundred");
            n %= 100;
            if (n == 0) return;
            b.Append(" and ");
        }
        if (n < 20) { b.Append(Small[n]); return; }
        b.Append(Tens[n / 10]);
        if (n % 10 != 0) b.Append('-').Append(Small[n % 10]);
    }
}
