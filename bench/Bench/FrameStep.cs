using System.Numerics;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Bench;

/// <summary>One World.Step of a room full of props: each node has a sprite, a box collider and an update.</summary>
public static class FrameStep
{
    private const float Dt = 1f / 60f;

    /// <summary>The update every prop runs: a little arithmetic, as a prop that checks its state would.</summary>
    private sealed class Ticker : Component
    {
        public float phase;

        protected override void OnUpdate() => phase += Time.DeltaTime;
    }

    /// <summary>A prop that moves every frame, so its transform, bounds and drawing are redone.</summary>
    private sealed class Bobber : Component
    {
        private Vector3 home;
        private float phase;

        protected override void OnStart() => home = Node.LocalPosition;

        protected override void OnUpdate()
        {
            phase += Time.DeltaTime;
            Node.LocalPosition = home + new Vector3(0, 0.05f * MathF.Sin(phase * 3f), 0);
        }
    }

    public static IEnumerable<Row> Run()
    {
        yield return Step("frame step, 2 000 props, all in view", 2000, withCamera: true, moving: false);
        yield return Step("frame step, 2 000 props, none drawn (no camera)", 2000, withCamera: false, moving: false);
        yield return Step("frame step, 2 000 props, all moving", 2000, withCamera: true, moving: true);
    }

    private static Row Step(string name, int props, bool withCamera, bool moving)
    {
        var world = Build(props, withCamera, moving);
        var t = Measure.Each(() => world.Step(Dt), count: 1000);
        var (us, bytes) = t;
        bool ok = us < 100 && bytes == 0;
        return new Row(name, $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame", "< 0.1 ms, 0 B / frame", ok,
            $"median frame, {t.Spread} (1000 frames each); {world.Render.DrawList.ItemCount} sprites drawn, {world.Physics.Count} colliders");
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
