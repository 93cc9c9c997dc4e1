using System.Globalization;
using System.Text;
using Core.Enitites;
using Core.StateManagement;
using Platform.Engine;
using Platform.Render;

namespace Shell;

/// <summary>
/// The world as text: the step and the scene, then one line per object and camera in tree order, giving
/// its path, type, whether it is on, its world position to the last bit and, for an object, who holds it,
/// what it rests on, whether it moves and the state it shows. Two runs that end in the same lines ended in
/// the same world, so tests, bug reports and replays compare these rather than pictures.
/// <code>
/// step 240
/// scene game
/// CheckIn/Camera Camera on -17.999992#c18ffffc 0#00000000 -50#c2480000
/// CheckIn/Shelf/Cup IOCup on -4.2#c0866666 0.5700001#3f11eb87 10.7#412b3333 held -999 on CheckIn/Shelf still state Default
/// </code>
/// </summary>
public static class WorldDump
{
    /// <summary>The dump's lines.</summary>
    public static List<string> Lines(World world)
    {
        var lines = new List<string>
        {
            "step " + world.Time.FrameCount.ToString(CultureInfo.InvariantCulture),
            "scene " + SceneName(world),
        };
        var sb = new StringBuilder();
        foreach (var r in world.Roots) Walk(r, lines, sb);
        return lines;
    }

    /// <summary>The dump as one text, a line each, ending in a newline.</summary>
    public static string Text(World world)
    {
        var sb = new StringBuilder();
        foreach (var line in Lines(world)) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    // A scene loaded by its build index goes by its name here, as the command line names it.
    private static string SceneName(World world)
    {
        var name = world.CurrentScene;
        if (name is null) return "-";
        var scenes = world.GetService<Platform.Assets.SceneLoader>();
        int index = scenes?.BuildIndexOf(name) ?? -1;
        return index >= 0 ? scenes!.BuildScenes[index] : name;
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
            {
                sb.Append(" held ").Append(o.DraggingPointerId.ToString(CultureInfo.InvariantCulture))
                  .Append(" on ").Append(o.Parent?.Node.Path ?? "-").Append(o.IsMoving ? " moving" : " still")
                  .Append(" state ").Append(n.GetComponent<StateManager>()?.CurrentState?.Node.Name ?? "-");
            }
            lines.Add(sb.ToString());
        }
        foreach (var child in n.Children) Walk(child, lines, sb);
    }

    // The float's bits, so "the same" means the same to the last bit, with the value beside them to read.
    private static string Bits(float v) =>
        v.ToString("R", CultureInfo.InvariantCulture) + "#" + BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
}
