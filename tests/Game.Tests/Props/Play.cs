using Core.Enitites;
using Core.Systems;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;

namespace Game.Tests.Props;

/// <summary>
/// A room of the game's own templates read by the real loader (monsters, bags, the belt, the elevator), and
/// what a finger does there. The room is 54 x 12 around x = 0, its camera at the origin (view x -8.9 .. 8.9),
/// its floor band y -5 .. -2 (z 0 at the front, 10 at the back) and a wall above it at z 20.
/// </summary>
public sealed class Play
{
    public readonly Rig Rig;
    public readonly InteractiveSystem Room;
    private readonly List<(string Clip, string Node)> sounds = [];

    public Play(params string[] entries) : this(1, entries) { }

    public Play(int seed, params string[] entries)
    {
        Rig = new Rig(seed);
        Rig.World.Audio.Started += (clip, node) => sounds.Add((clip.Name, node.Path));
        SceneFile.Load(Rig, "nodes:\n" + SceneFile.Room("", "Room", 0, 2, true, true, entries));
        Room = SceneFile.Get<InteractiveSystem>(Rig, "Room");
    }

    /// <summary>An instance of a template, as a room entry.</summary>
    public static string Of(string template, string name, float x, float y, float z = 0) =>
        FormattableString.Invariant($"- {{ name: {name}, template: {template}, position: [{x}, {y}, {z}] }}");

    /// <summary>A monster from its template, as a room entry.</summary>
    public static string Monster(string name, float x, float y = -4.5f) => Of("characters/" + name, name, x, y);

    public T Get<T>(string path) where T : class => SceneFile.Get<T>(Rig, "Room/" + path);

    public T Find<T>(string name) where T : Core.Enitites.IEntity =>
        Room.iEntities.Values.OfType<T>().FirstOrDefault(e => e.Node.Name == name)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name} in the room");

    public Resources Resources => Rig.World.GetService<Resources>()!;

    public Sprite Sprite(string path) => Resources.LoadSprite(path);

    /// <summary>Clips started since the last call, with the path of the node that played each.</summary>
    public List<(string Clip, string Node)> Sounds()
    {
        var s = sounds.ToList();
        sounds.Clear();
        return s;
    }

    public static Vector2 Middle(IEntity e) => new((e.Left + e.Right) / 2, (e.Bottom + e.Top) / 2);

    /// <summary>The point of the object's touch area nearest its middle (the area follows its picture).</summary>
    public static Vector2 InTouchArea(IObject o)
    {
        var c = o.TouchCollider;
        var b = c.Bounds;
        var best = b.Center;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i <= 20; i++)
        for (int j = 0; j <= 20; j++)
        {
            var q = new Vector2(b.Min.X + b.Size.X * i / 20f, b.Min.Y + b.Size.Y * j / 20f);
            float d = Vector2.DistanceSquared(q, b.Center);
            if (d < bestD && c.OverlapPoint(q)) (best, bestD) = (q, d);
        }
        return best;
    }

    public static Vector2 At(Core.Enitites.IEntity e) => new(e.Node.Position.X, e.Node.Position.Y);

    /// <summary>Carries an object by its middle to a point and lets it go there, then lets it settle.</summary>
    public void Carry(IObject o, Vector2 to, int settle = 60) => CarryFrom(Middle(o), to, settle);

    public void CarryFrom(Vector2 from, Vector2 to, int settle = 60)
    {
        Rig.Drag(Room, from, to);
        Rig.Step(settle);
    }

    // What is seen of a prop: the place, turn, scale, picture and tint of each of its nodes.
    public static string Pose(Node n)
    {
        var r = n.GetComponent<SpriteRenderer>();
        var s = FormattableString.Invariant($"{n.Name}:{n.LocalPosition:F3}/{n.LocalRotation:F2}/{n.LocalScale:F3}/{r?.sprite?.Name}/{r?.color};");
        foreach (var c in n.Children) s += Pose(c);
        return s;
    }
}
