using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Platform.Assets;

/// <summary>
/// Checks a scene or template file's shape before it is loaded into nodes, walking the parser's events once
/// and expanding nothing: nesting deeper than <see cref="MaxDepth"/> (which would overflow the stack of any
/// reader that recurses), an alias inside the very node it names (a loop), and aliases that expand to more
/// nodes than <see cref="NodeBudget"/> allows (a few hundred bytes of nested aliases can stand for billions
/// of nodes) are each an <see cref="AssetFormatException"/> at the place where the limit is crossed.
/// </summary>
internal static class YamlBounds
{
    /// <summary>The deepest nesting of lists and mappings, aliases expanded; the game's scenes reach about 12.</summary>
    public const int MaxDepth = 256;

    /// <summary>The fewest nodes a file may expand to whatever its own size.</summary>
    public const long MinNodeBudget = 100_000;

    /// <summary>How many times its own node count a file may expand to, when that is more.</summary>
    public const long ExpansionFactor = 10;

    // Far above any budget, far below overflow: sizes saturate here.
    private const long Saturated = 1L << 60;

    /// <summary>The most nodes a file with <paramref name="ownNodes"/> nodes of its own may expand to.</summary>
    public static long NodeBudget(long ownNodes) => Math.Max(MinNodeBudget, ExpansionFactor * ownNodes);

    /// <summary>Throws an <see cref="AssetFormatException"/> naming the place where the text crosses a limit.</summary>
    public static void Check(string text, string file)
    {
        long ownNodes = CountOwnNodes(text, file);
        Walk(text, file, NodeBudget(ownNodes));
    }

    // The first walk counts what is written and checks the nesting as written, so the second, which
    // expands sizes through aliases, knows the budget.
    private static long CountOwnNodes(string text, string file)
    {
        long nodes = 0;
        int depth = 0;
        var parser = new Parser(new StringReader(text));
        while (Next(parser) is { } ev)
        {
            switch (ev)
            {
                case MappingStart or SequenceStart:
                    nodes++;
                    if (++depth > MaxDepth) throw TooDeep(file, ev.Start);
                    break;
                case MappingEnd or SequenceEnd:
                    depth--;
                    break;
                case Scalar or AnchorAlias:
                    nodes++;
                    break;
            }
        }
        return nodes;
    }

    private static void Walk(string text, string file, long budget)
    {
        // Per anchor name: the node it names now, its expanded size and height, and whether it is still open.
        var anchors = new Dictionary<string, Anchored>(StringComparer.Ordinal);
        var open = new Stack<Open>();
        long total = 0;
        int definitions = 0;
        var parser = new Parser(new StringReader(text));
        while (Next(parser) is { } ev)
        {
            switch (ev)
            {
                case MappingStart or SequenceStart:
                {
                    var anchor = ((NodeEvent)ev).Anchor;
                    int id = ++definitions;
                    if (!anchor.IsEmpty) anchors[anchor.Value] = new Anchored(id, 0, 0, IsOpen: true);
                    open.Push(new Open(anchor.IsEmpty ? null : anchor.Value, id, 1, 0));
                    total = Add(total, 1);
                    break;
                }
                case MappingEnd or SequenceEnd:
                {
                    var done = open.Pop();
                    int height = done.Height + 1;
                    // Only if no later node has taken the name meanwhile.
                    if (done.Anchor is { } name && anchors[name].Id == done.Id)
                        anchors[name] = new Anchored(done.Id, done.Size, height, IsOpen: false);
                    AddToParent(open, done.Size, height);
                    break;
                }
                case Scalar scalar:
                {
                    int id = ++definitions;
                    if (!scalar.Anchor.IsEmpty) anchors[scalar.Anchor.Value] = new Anchored(id, 1, 0, IsOpen: false);
                    AddToParent(open, 1, 0);
                    total = Add(total, 1);
                    break;
                }
                case AnchorAlias alias:
                {
                    var name = alias.Value.Value;
                    if (!anchors.TryGetValue(name, out var target))
                        throw new AssetFormatException(file, Line(ev.Start), Column(ev.Start), $"alias *{name} has no anchor &{name} before it");
                    if (target.IsOpen)
                        throw new AssetFormatException(file, Line(ev.Start), Column(ev.Start),
                            $"alias *{name} is inside the node &{name} it names: it would contain itself without end");
                    if (open.Count + target.Height > MaxDepth) throw TooDeep(file, ev.Start, throughAlias: name);
                    total = Add(total, target.Size);
                    if (total > budget)
                        throw new AssetFormatException(file, Line(ev.Start), Column(ev.Start),
                            $"aliases expand the file past {budget} nodes at *{name} (the limit for a file of this size); " +
                            "write the nodes out instead of repeating them through aliases");
                    AddToParent(open, target.Size, target.Height);
                    break;
                }
            }
        }
    }

    private static void AddToParent(Stack<Open> open, long size, int height)
    {
        if (open.Count == 0) return;
        var parent = open.Pop();
        open.Push(parent with { Size = Add(parent.Size, size), Height = Math.Max(parent.Height, height) });
    }

    private static long Add(long a, long b) => Math.Min(Saturated, a + b);

    // The next event, or null at the end; a syntax error is left for the loader, which says it best.
    private static ParsingEvent? Next(Parser parser)
    {
        try
        {
            return parser.MoveNext() ? parser.Current : null;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static AssetFormatException TooDeep(string file, Mark at, string? throughAlias = null) =>
        new(file, Line(at), Column(at), throughAlias is null
            ? $"lists and mappings nest more than {MaxDepth} deep here"
            : $"alias *{throughAlias} nests its node more than {MaxDepth} deep here");

    private static int Line(Mark m) => (int)Math.Max(1, m.Line);

    private static int Column(Mark m) => (int)Math.Max(1, m.Column);

    private readonly record struct Anchored(int Id, long Size, int Height, bool IsOpen);

    private readonly record struct Open(string? Anchor, int Id, long Size, int Height);
}
