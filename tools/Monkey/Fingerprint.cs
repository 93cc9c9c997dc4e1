using System.Globalization;
using System.Text;
using Core.Enitites;
using Platform.Engine;
using Platform.Render;

namespace Monkey;

/// <summary>
/// The state of a world's play, one line per object and camera in tree order: where it stands to the
/// last bit, who holds it, what it rests on, whether it moves. Two runs of the same events that end with
/// the same fingerprint ended in the same place.
/// </summary>
public static class Fingerprint
{
    /// <summary>The fingerprint's lines, after the frame count.</summary>
    public static List<string> Of(World world)
    {
        var lines = new List<string> { "frame " + world.Time.FrameCount.ToString(CultureInfo.InvariantCulture) };
        var sb = new StringBuilder();
        foreach (var r in world.Roots) Walk(r, lines, sb);
        return lines;
    }

    private static void Walk(Node n, List<string> lines, StringBuilder sb)
    {
        if (n.IsDestroyed) return;
        foreach (var c in n.Components)
        {
            if (c is not (IObject or Camera) || c.IsDestroyed) continue;
            sb.Clear();
            var p = n.Position;
            sb.Append(n.Path).Append(' ').Append(c.GetType().Name).Append(n.ActiveInHierarchy ? " on " : " off ")
              .Append(Bits(p.X)).Append(' ').Append(Bits(p.Y)).Append(' ').Append(Bits(p.Z));
            if (c is IObject o)
                sb.Append(" held ").Append(o.DraggingPointerId.ToString(CultureInfo.InvariantCulture))
                  .Append(" on ").Append(o.Parent?.Node.Path ?? "-").Append(o.IsMoving ? " moving" : " still");
            lines.Add(sb.ToString());
        }
        foreach (var child in n.Children) Walk(child, lines, sb);
    }

    // The float's bits, so "the same" means the same to the last bit, with the value beside them to read.
    private static string Bits(float v) =>
        v.ToString("R", CultureInfo.InvariantCulture) + "#" + BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The first line where two fingerprints part, or null when they are the same.</summary>
    public static string? FirstDifference(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        for (int i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            string? e = i < expected.Count ? expected[i] : null, a = i < actual.Count ? actual[i] : null;
            if (e != a) return $"expected \"{e ?? "(nothing)"}\", the replay has \"{a ?? "(nothing)"}\"";
        }
        return null;
    }
}
