using System.Numerics;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Bench;

/// <summary>One World.Step of a room full of props: each node has a sprite, a box collider and an update.</summary>
public static class FrameStep
{
    private const float Dt = 1f / 60f;

    /// <summary>A prop's update, callable from outside the engine for the floor of the rows.</summary>
    private abstract class Prop : Component
    {
        /// <summary>Runs the prop's update as the frame would.</summary>
        public abstract void Tick();
    }

    /// <summary>The update every prop runs: a little arithmetic, as a prop that checks its state would.</summary>
    private sealed class Ticker : Prop
    {
        public float phase;

        protected override void OnUpdate() => phase += Time.DeltaTime;

        public override void Tick() => OnUpdate();
    }

    /// <summary>A prop that moves every frame, so its transform, bounds and drawing are redone.</summary>
    private sealed class Bobber : Prop
    {
        private Vector3 home;
        private float phase;

        protected override void OnStart() => home = Node.LocalPosition;

        protected override void OnUpdate()
        {
            phase += Time.DeltaTime;
            Node.LocalPosition = home + new Vector3(0, 0.05f * MathF.Sin(phase * 3f), 0);
        }

        public override void Tick() => OnUpdate();
    }

    /// <summary>What a moving prop does, without the engine: the same arithmetic, the position kept in a field.</summary>
    private abstract class BareProp
    {
        public abstract void Tick();
    }

    /// <summary>The frame's clock as the props read it, through an object.</summary>
    private sealed class BareClock
    {
        public float DeltaTime = Dt;
    }

    private sealed class BareBobber(BareClock clock, Vector3 home) : BareProp
    {
        private float phase;
        public Vector3 Position;

        public override void Tick()
        {
            phase += clock.DeltaTime;
            Position = home + new Vector3(0, 0.05f * MathF.Sin(phase * 3f), 0);
        }
    }

    private const int Props = 2000;

    // How many times the bare loop's time a frame may take: still, and with every prop moving.
    private const double StillRatio = 3, MovingRatio = 5;

    public static IEnumerable<Row> Run()
    {
        var (still, row, floor) = Step("frame step, 2 000 props, all in view", withCamera: true, moving: false);
        yield return new Row("bare loop, 2 000 virtual calls", Measure.Micros(floor.Micros), "", null,
            $"the floor of the frame rows: the same props' 2 000 updates called from an array, no engine; {floor.Spread}");
        yield return row;
        yield return Ratio("frame step, all in view / bare loop", still, floor, StillRatio);
        yield return Step("frame step, 2 000 props, none drawn (no camera)", withCamera: false, moving: false, withFloor: false).Row;
        var (moving, movingRow, _) = Step("frame step, 2 000 props, all moving", withCamera: true, moving: true, withFloor: false);
        var bare = BareMoving();
        yield return new Row("bare loop, 2 000 moving props' work", Measure.Micros(bare.Micros), "", null,
            $"the floor of the moving row: 2 000 virtual calls doing what its props do (a sine, a position kept in a field), no engine; {bare.Spread}");
        yield return movingRow;
        yield return Ratio("frame step, all moving / its bare loop", moving, bare, MovingRatio);
        // Shown beside it: against the still props' floor, which does not do the moving props' work.
        yield return new Row("frame step, all moving / still props' loop", $"{moving.Micros / floor.Micros:0.0}x", "", null,
            $"{Measure.Micros(moving.Micros)} / {Measure.Micros(floor.Micros)}, both from this run; no budget");
    }

    // The moving props' work from a plain array of plain objects.
    private static Timing BareMoving()
    {
        Measure.FreshHeap();
        var clock = new BareClock();
        var props = new BareProp[Props];
        for (int i = 0; i < Props; i++)
            props[i] = new BareBobber(clock, new Vector3(i % 50 * 0.8f - 20f, i / 50 * 0.5f - 10f, i % 7));
        return Measure.Each(() =>
        {
            foreach (var p in props) p.Tick();
        }, count: 1000);
    }

    private static Row Ratio(string name, Timing frame, Timing floor, double limit)
    {
        double ratio = frame.Micros / floor.Micros;
        return new Row(name, $"{ratio:0.0}x", $"<= {limit:0}x", ratio <= limit,
            $"{Measure.Micros(frame.Micros)} / {Measure.Micros(floor.Micros)}, both from this run");
    }

    /// <summary>
    /// The frame's figure, and the floor beside it from the same world: its props' 2 000 updates called
    /// one after another from a plain array (virtual calls on the very objects the frame updates).
    /// </summary>
    private static (Timing, Row Row, Timing Floor) Step(string name, bool withCamera, bool moving, bool withFloor = true)
    {
        var world = Build(Props, withCamera, moving);
        var props = new List<Prop>();
        foreach (var root in world.Roots) root.GetComponentsInChildren(props);
        var all = props.ToArray();
        var floor = withFloor ? Measure.Each(() =>
        {
            foreach (var p in all) p.Tick();
        }, count: 1000) : default;
        var t = Measure.Each(() => world.Step(Dt), count: 1000);
        var (us, bytes) = t;
        bool ok = us < 100 && bytes == 0;
        return (t, new Row(name, $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame", "< 0.1 ms, 0 B / frame", ok,
            $"median frame, {t.Spread} (1000 frames each); {world.Render.DrawList.ItemCount} sprites drawn, {world.Physics.Count} colliders"), floor);
    }

    /// <summary>A grid of props in front of one camera that sees them all.</summary>
    public static World Build(int props, bool withCamera, bool moving)
    {
        Measure.FreshHeap();
        var world = new World(seed: 1);
        world.Log.Print = false;
        if (withCamera)
        {
            var camera = world.CreateNode("Camera");
            camera.LocalPosition = new Vector3(0, 0, -50);
            camera.AddComponent<Camera>().orthographicSize = 12;
        }
        var sprite = Sprite.Whole("prop", new Texture("prop", 64, 64, svgText: null), new Vector2(0.5f, 0f));
        var room = world.CreateNode("Room");
        for (int i = 0; i < props; i++)
        {
            var node = world.CreateNode($"Prop{i}", room);
            node.LocalPosition = new Vector3(i % 50 * 0.8f - 20f, i / 50 * 0.5f - 10f, i % 7);
            node.AddComponent<SpriteRenderer>().sprite = sprite;
            node.AddComponent<BoxCollider>().size = new Vector2(0.6f, 0.6f);
            if (moving) node.AddComponent<Bobber>();
            else node.AddComponent<Ticker>();
        }
        world.Step(Dt); // the start steps run once, outside the measure
        return world;
    }
}
