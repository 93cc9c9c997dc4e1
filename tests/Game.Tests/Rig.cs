using Airport;
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Audio;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Game.Tests;

/// <summary>
/// A world with rooms built in code, and fingers in world coordinates. A room is 54 x 12 units around its
/// node, its camera at (0, 0, -50) with size 5 on a 1280 x 720 screen (view 17.78 x 10), its floor band
/// 54 x 3 at y -5 .. -2 with z 10 at the back edge and 0 at the front.
/// </summary>
public sealed class Rig
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly List<LogLine> Lines = [];
    public readonly List<(string Name, string[] Args)> Events = [];

    public Rig(int seed = 1, int width = 1280, int height = 720)
    {
        World = new World(seed, width, height);
        World.Log.Print = false;
        World.Log.Written += Lines.Add;
        Stub.In(World).Logged += (name, args) => Events.Add((name, args));
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public IEnumerable<string> Debug => Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Message);

    // ---- building ----

    /// <summary>A detached room node with its box, camera and (unless told) floor; attach it with <see cref="Attach"/>.</summary>
    public InteractiveSystem Room(string name = "Room", float x = 0, bool floor = true, bool camera = true, bool box = true)
    {
        var n = new Node(World, name) { LocalPosition = new Vector3(x, 0, 0) };
        if (box) n.AddComponent<BoxCollider>().size = new Vector2(54, 12);
        var room = n.AddComponent<InteractiveSystem>();
        if (camera)
        {
            var cam = new Node(World, "Camera") { LocalPosition = new Vector3(0, 0, -50) };
            cam.AddComponent<Camera>().orthographicSize = 5;
            cam.SetParent(n, keepWorld: false);
        }
        if (floor)
        {
            var g = Entity<IEMainGround>(n, "Floor", new Vector3(0, -3.5f, 10));
            g.width = 54;
            g.height = 3;
            g.depth = 10;
            room.mainGround = g;
        }
        return room;
    }

    /// <summary>An entity of type T with a box collider on a new child node (detached or attached alike).</summary>
    public T Entity<T>(Node parent, string name, Vector3 localPosition, Vector2? size = null, Vector2? offset = null)
        where T : Component, new()
    {
        var n = new Node(World, name) { LocalPosition = localPosition };
        var box = n.AddComponent<BoxCollider>();
        box.size = size ?? Vector2.One;
        box.offset = offset ?? Vector2.Zero;
        var e = n.AddComponent<T>();
        n.SetParent(parent, keepWorld: false);
        return e;
    }

    /// <summary>A plain prop, 1 x 1, its pivot at the bottom centre, with pick, drop and ground-hit sounds.</summary>
    public IOSimple Prop(Node parent, string name, Vector3 localPosition, float size = 1)
    {
        var n = new Node(World, name) { LocalPosition = localPosition };
        var box = n.AddComponent<BoxCollider>();
        box.size = new Vector2(size, size);
        box.offset = new Vector2(0, size / 2);
        var p = n.AddComponent<IOSimple>();
        p.pickClip = Clip("pick");
        p.releasedClip = Clip("drop");
        p.groundHitClip = Clip("ground_hit");
        n.SetParent(parent, keepWorld: false);
        return p;
    }

    public static AudioClip Clip(string name, float seconds = 0.3f) => new(name, new float[(int)(44100 * seconds)], 44100, 1);

    public void Attach(Component c) => World.Attach(c.Node);

    // ---- running ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until the object's motion ends (at most 5 seconds).</summary>
    public void Settle(IObject o)
    {
        for (int i = 0; i < 300 && o.IsMoving; i++) Step();
        Assert.False(o.IsMoving, $"{o.Node.Name} is still moving");
    }

    // ---- fingers ----

    public static Camera ActiveCamera(InteractiveSystem room) => room.Camera!;

    public static Vector2 Screen(InteractiveSystem room, Vector2 world)
    {
        var s = room.Camera!.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Down(InteractiveSystem room, Vector2 world, int id = 0) =>
        World.Input.Enqueue(new PointerEvent(id, Screen(room, world), PointerPhase.Down));

    public void Move(InteractiveSystem room, Vector2 world, int id = 0) =>
        World.Input.Enqueue(new PointerEvent(id, Screen(room, world), PointerPhase.Move));

    public void Up(InteractiveSystem room, Vector2 world, int id = 0) =>
        World.Input.Enqueue(new PointerEvent(id, Screen(room, world), PointerPhase.Up));

    /// <summary>Down, moves over the given frames, a rest, then up; one event per frame.</summary>
    public void Drag(InteractiveSystem room, Vector2 from, Vector2 to, int frames = 20, int rest = 30, int id = 0)
    {
        Down(room, from, id);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Move(room, Vector2.Lerp(from, to, i / (float)frames), id);
            Step();
        }
        Step(rest);
        Up(room, to, id);
        Step();
    }

    public void Tap(InteractiveSystem room, Vector2 at, int id = 0)
    {
        Down(room, at, id);
        Step();
        Up(room, at, id);
        Step();
    }
}
