using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Platform.Assets;

/// <summary>
/// The parser of a scene or template file, checking its shape as the loader reads it, in the same pass and
/// expanding nothing: nesting deeper than <see cref="MaxDepth"/> (the loader and the reader recurse per
/// level), an alias inside the very node it names (a loop without end), and aliases that expand to more
/// nodes than <see cref="NodeBudget"/> allows (a few hundred bytes of nested aliases can stand for
/// billions of nodes) are each an <see cref="AssetFormatException"/> at the place where the limit is crossed.
/// </summary>
internal sealed class YamlBounds(string text, string file) : IParser
{
    /// <summary>The deepest nesting of lists and mappings, aliases expanded; the game's scenes reach about 12.</summary>
    public const int MaxDepth = 256;

    /// <summary>The fewest nodes a file may expand to whatever its own size.</summary>
    public const long MinNodeBudget = 100_000;

    /// <summary>How many times its own node count a file may expand to, when that is more.</summary>
    public const long ExpansionFactor = 10;

    // Far above any budget, far below overflow: sizes saturate here.
    private const long Saturated = 1L << 60;

    private readonly Parser parser = new(new StringReader(text));
    // Per anchor name: the node it names now, its expanded size and height, and whether it is still open.
    private readonly Dictionary<string, Anchored> anchors = new(StringComparer.Ordinal);
    private readonly Stack<Open> open = new();
    // Aliases met past the smallest budget, with the running total after each: the budget is known only
    // at the end, and the error goes where it was first crossed.
    private readonly List<(long Total, Mark At, string Name)> largeAliases = [];
    private long total, ownNodes;
    private int definitions;

    /// <summary>The most nodes a file with <paramref name="ownNodes"/> nodes of its own may expand to.</summary>
    public static long NodeBudget(long ownNodes) => Math.Max(MinNodeBudget, ExpansionFactor * ownNodes);

    /// <inheritdoc/>
    public ParsingEvent? Current => parser.Current;

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (!parser.MoveNext()) return false;
        if (parser.Current is { } ev) Check(ev);
        return true;
    }

    /// <summary>After the whole file is read: throws where aliases first took it past its budget.</summary>
    public void Finish()
    {
        long budget = NodeBudget(ownNodes);
        if (total <= budget) return;
        var (_, at, name) = largeAliases.First(a => a.Total > budget);
        throw Fail(at, $"aliases expand the file past {budget} nodes at *{name} (the limit for a file of this size); " +
            "write the nodes out instead of repeating them through aliases");
    }

    private void Check(ParsingEvent ev)
    {
        switch (ev)
        {
            case MappingStart or SequenceStart:
            {
                var anchor = ((NodeEvent)ev).Anchor;
                int id = ++definitions;
                if (open.Count + 1 > MaxDepth) throw Fail(ev.Start, $"lists and mappings nest more than {MaxDepth} deep here");
                if (!anchor.IsEmpty) anchors[anchor.Value] = new Anchored(id, 0, 0, IsOpen: true);
                open.Push(new Open(anchor.IsEmpty ? null : anchor.Value, id, 1, 0));
                ownNodes++;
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
                AddToParent(done.Size, height);
                break;
            }
            case Scalar scalar:
            {
                int id = ++definitions;
                if (!scalar.Anchor.IsEmpty) anchors[scalar.Anchor.Value] = new Anchored(id, 1, 0, IsOpen: false);
                AddToParent(1, 0);
                ownNodes++;
                total = Add(total, 1);
                break;
            }
            case AnchorAlias alias:
            {
                var name = alias.Value.Value;
                if (!anchors.TryGetValue(name, out var target))
                    throw Fail(ev.Start, $"alias *{name} has no anchor &{name} before it");
                if (target.IsOpen)
                    throw Fail(ev.Start, $"alias *{name} is inside the node &{name} it names: it would contain itself without end");
                if (open.Count + target.Height > MaxDepth)
                    throw Fail(ev.Start, $"alias *{name} nests its node more than {MaxDepth} deep here");
                ownNodes++;
                total = Add(total, target.Size);
                if (total > MinNodeBudget) largeAliases.Add((total, ev.Start, name));
                // Past any budget the file could have: no need to read on.
                if (total > NodeBudget(ownNodes + text.Length)) Finish();
                AddToParent(target.Size, target.Height);
                break;
            }
        }
    }

    private void AddToParent(long size, int height)
    {
        if (open.Count == 0) return;
        var parent = open.Pop();
        open.Push(parent with { Size = Add(parent.Size, size), Height = Math.Max(parent.Height, height) });
    }

    private static long Add(long a, long b) => Math.Min(Saturated, a + b);

    private AssetFormatException Fail(Mark at, string what) =>
        new(file, (int)Math.Max(1, at.Line), (int)Math.Max(1, at.Column), what);

    private readonly record struct Anchored(int Id, long Size, int Height, bool IsOpen);

    private readonly record struct Open(string? Anchor, int Id, long Size, int Height);
}
