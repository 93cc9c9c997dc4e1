using System.Xml;

namespace Platform.Assets;

/// <summary>
/// Counts a picture's elements as it is read, and what its <c>&lt;use&gt;</c> copies make of them: ten
/// groups each copying the one before ten times stand for millions of shapes in a few hundred bytes, and
/// the renderer would record every one. Nesting is bounded too, since the renderer recurses per level.
/// </summary>
internal sealed class SvgElementBudget(string svgText, string sourceName)
{
    /// <summary>The deepest nesting of elements; the game's pictures reach 6.</summary>
    public const int MaxDepth = 64;

    /// <summary>The most elements a picture may stand for, copies counted; the game's largest has some 650.</summary>
    public const long MaxElements = 20_000;

    private const string XLink = "http://www.w3.org/1999/xlink";

    // Per element with an id: its place in document order and the last place inside it.
    private readonly Dictionary<string, (int First, int Last)> ids = new(StringComparer.Ordinal);
    private readonly List<(int At, string Target, int Line)> uses = [];
    private readonly Stack<(int At, string? Id)> open = new();
    private int count;
    private bool hasMarker;

    /// <summary>Takes the element the reader is on; call <see cref="Leave"/> at its end (at once for an empty one).</summary>
    public void Enter(XmlReader reader, IXmlLineInfo lineInfo)
    {
        if (reader.Depth > MaxDepth)
            throw Broken(lineInfo.LineNumber, $"elements nest more than {MaxDepth} deep");
        int at = count++;
        if (count > MaxElements)
            throw Broken(lineInfo.LineNumber, $"the picture has more than {MaxElements} elements; no sprite needs that many");
        string? id = reader.GetAttribute("id");
        if (reader.LocalName == "use"
            && (reader.GetAttribute("href") ?? reader.GetAttribute("href", XLink))?.Trim() is ['#', .. var target])
            uses.Add((at, target, lineInfo.LineNumber));
        if (reader.LocalName == "marker") hasMarker = true;
        open.Push((at, string.IsNullOrEmpty(id) ? null : id));
    }

    /// <summary>Closes the element last entered.</summary>
    public void Leave()
    {
        var (at, id) = open.Pop();
        // The first element with an id is the one a reference finds.
        if (id is not null) ids.TryAdd(id, (at, count - 1));
    }

    /// <summary>Throws an <see cref="InvalidDataException"/> when the copies take the picture past <see cref="MaxElements"/>.</summary>
    public void Finish()
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = count;
        // A marker is drawn at every vertex of a shape that asks for one, and CSS may ask for it where no
        // attribute shows: with any marker in the picture, every pair of numbers in it counts as an element.
        if (hasMarker && (total += CountNumbers(svgText) / 2) > MaxElements)
            throw Broken(1, $"markers on every vertex make the picture more than {MaxElements} elements; no sprite needs that many");
        foreach (var use in uses)
        {
            total += SizeOf(use.Target, sizes);
            if (total > MaxElements)
                throw Broken(use.Line, $"<use> copies make the picture more than {MaxElements} elements; no sprite needs that many");
        }
    }

    // The elements a copy of the target stands for, copies inside it included; walked with a stack of
    // its own, since a chain of copies may be as long as the picture. A copy of something being counted
    // is a loop, which the renderer does not follow either: it counts nothing.
    private long SizeOf(string root, Dictionary<string, long> sizes)
    {
        if (sizes.TryGetValue(root, out var known)) return known;
        if (!ids.ContainsKey(root)) return 0;
        var walk = new List<(string Id, int Next, long Size)>();
        var counting = new HashSet<string>(StringComparer.Ordinal);
        Start(root);
        long result = 0;
        while (walk.Count > 0)
        {
            var (id, next, size) = walk[^1];
            var (first, last) = ids[id];
            int index = next < 0 ? FirstUseFrom(first) : next;
            if (index >= uses.Count || uses[index].At > last)
            {
                walk.RemoveAt(walk.Count - 1);
                counting.Remove(id);
                size = Math.Min(size, MaxElements + 1);
                sizes[id] = size;
                if (walk.Count > 0) walk[^1] = walk[^1] with { Size = walk[^1].Size + size };
                else result = size;
                continue;
            }
            walk[^1] = (id, index + 1, size);
            var target = uses[index].Target;
            if (sizes.TryGetValue(target, out var s)) walk[^1] = walk[^1] with { Size = size + s };
            else if (ids.ContainsKey(target) && !counting.Contains(target)) Start(target);
        }
        return result;

        void Start(string id)
        {
            var (first, last) = ids[id];
            counting.Add(id);
            walk.Add((id, -1, last - first + 1));
        }
    }

    // The first copy at or after a place in document order (a <use> with an id may be copied itself).
    private int FirstUseFrom(int position)
    {
        int lo = 0, hi = uses.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (uses[mid].At < position) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static long CountNumbers(string text)
    {
        long numbers = 0;
        bool inNumber = false;
        foreach (char c in text)
        {
            bool digit = char.IsAsciiDigit(c);
            if (digit && !inNumber) numbers++;
            inNumber = digit || (inNumber && c is '.' or 'e' or 'E');
        }
        return numbers;
    }

    private InvalidDataException Broken(int line, string problem) => new($"{sourceName}: line {line}: {problem}");
}
