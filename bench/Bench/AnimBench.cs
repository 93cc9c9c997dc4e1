/*
 * Times an animated scene by writing its own small asset folder, loading it through the resource
 * loader and stepping the resulting world. Run writes the files once, then Frame builds a fresh
 * world from them for each row, so the files must be on disk before Build and stay there until the
 * last row is made. Build returns the world together with its step counters, which Frame reads to
 * report how many clip events fire per frame. Run is a lazy iterator, so the folder is removed
 * only when the caller finishes or disposes the enumeration.
 */
using System.Numerics;
using Platform.Anim;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;

namespace Bench;

/// <summary>
/// 500 animated nodes, each an animator looping a clip that moves, turns and scales the node, tints and
/// swaps the picture of a child, and calls a method once a lap; the animators start at different points
/// of the clip. One World.Step with no camera (the animation and the frame around it), and with every
/// node in view (drawing added).
/// </summary>
public static class AnimBench
{
    private const float Dt = 1f / 60f;
    private const int Nodes = 500;

    /// <summary>
    /// The first and last keys of each track are equal, so the loop closes without a jump. At 60
    /// frames a second one lap of 1.2 s takes 72 frames.
    /// </summary>
    private const string Clip = """
        clip:
          length: 1.2
          loop: true
          tracks:
            - position: [ [0, [0, 0]], [0.4, [0.3, 0.2]], [0.8, [0.1, -0.1]], [1.2, [0, 0]] ]
              rotation: [ [0, -5], [0.6, 5], [1.2, -5] ]
              scale: [ [0, 1], [0.6, [1.1, 0.9]], [1.2, 1] ]
            - node: Part
              color: [ [0, "#ffffff"], [0.6, "#ffd0a0"], [1.2, "#ffffff"] ]
              sprite: [ [0, a], [0.3, b], [0.6, c], [0.9, b] ]
          events:
            - { time: 0.6, call: Step }
        """;

    /// <summary>
    /// Nothing in the bench sets stop, so the transition to Still is not asked for and the walk
    /// clip keeps looping throughout the measure.
    /// </summary>
    private const string Controller = """
        controller:
          parameters: [ { name: stop, type: bool } ]
          states:
            - { name: Walk, clip: Anim/walk, transitions: [ { to: Still, bool: stop } ] }
            - { name: Still }
        """;

    /// <summary>What the clip's event calls: a count, as a prop that keeps score of its steps would.</summary>
    private sealed class Stepper : Component
    {
        public int steps;

        /// <summary>
        /// Bound by name: the clip's event says "call: Step", so renaming one means renaming the
        /// other.
        /// </summary>
        public void Step() => steps++;
    }

    public static IEnumerable<Row> Run()
    {
        // The process id keeps two benchmark processes running at once out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "skyport-bench-anim-" + Environment.ProcessId);
        try
        {
            WriteAssets(folder);
            yield return Frame("anim, 500 animated nodes, no camera", folder, withCamera: false);
            yield return Frame("anim, 500 animated nodes, all in view", folder, withCamera: true);
        }
        finally
        {
            // An IOException while deleting leaves the folder in the temp directory but does not
            // spoil rows already yielded.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void WriteAssets(string folder)
    {
        var assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "sprites"));
        Directory.CreateDirectory(Path.Combine(assets, "anim"));
        // a, b and c are the pictures the clip swaps through; body is the fixed picture of each
        // prop's own node.
        foreach (var s in new[] { "a", "b", "c", "body" })
            File.WriteAllText(Path.Combine(assets, "sprites", s + ".svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40"/></svg>""");
        File.WriteAllText(Path.Combine(assets, "anim", "walk.yaml"), Clip);
        File.WriteAllText(Path.Combine(assets, "anim", "walk.controller.yaml"), Controller);
    }

    private static Row Frame(string name, string folder, bool withCamera)
    {
        var (world, steppers) = Build(folder, withCamera);
        // How many event calls a frame holds, counted over two seconds before the measure.
        int before = steppers.Sum(s => s.steps);
        for (int i = 0; i < 120; i++) world.Step(Dt);
        // With 500 animators spread over a 72-frame lap and one event per lap, this should come to
        // about 500 / 72 = 6.9.
        float eventsPerFrame = (steppers.Sum(s => s.steps) - before) / 120f;
        var t = Measure.Each(() => world.Step(Dt), count: 1000);
        // Steps the same world's animators directly, leaving out the rest of the frame; its time
        // is only reported, but its bytes count towards the verdict below.
        var alone = Measure.Each(() => world.Animation.Step(Dt), count: 1000);
        var (us, bytes) = t;
        bool ok = us < 100 && bytes == 0 && alone.BytesPerCall == 0;
        return new Row(name, $"{Measure.Micros(us)}, {Measure.Bytes(bytes)} / frame", "< 0.1 ms, 0 B / frame", ok,
            $"median frame, {t.Spread}; the animators' step alone {Measure.Micros(alone.Micros)}, {Measure.Bytes(alone.BytesPerCall)}; " +
            $"{world.Animation.Count} animators, {world.Render.DrawList.ItemCount} sprites drawn, {eventsPerFrame:0.#} event calls a frame");
    }

    private static (World, List<Stepper>) Build(string folder, bool withCamera)
    {
        Measure.FreshHeap();
        var world = new World(seed: 1);
        world.Log.Print = false;
        var errors = new List<string>();
        // Printing is off, so warnings and errors are gathered here to be quoted in the exceptions
        // thrown below.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) errors.Add(l.Message); };
        var resources = new Resources(world, Path.Combine(folder, "assets"));
        world.SetService(resources);
        var controller = resources.LoadController("Anim/walk.controller")
            ?? throw new InvalidOperationException("the bench's controller did not load: " + string.Join("; ", errors));
        if (withCamera)
        {
            var camera = world.CreateNode("Camera");
            camera.LocalPosition = new Vector3(0, 0, -50);
            camera.AddComponent<Camera>().orthographicSize = 12;
        }
        var body = resources.LoadSprite("body");
        var room = world.CreateNode("Room");
        var steppers = new List<Stepper>();
        for (int i = 0; i < Nodes; i++)
        {
            // Integer division makes a grid of 25 columns by 20 rows: the last prop, 499, lands at
            // x 18.4, y 9.
            var node = new Node(world, $"Prop{i}") { LocalPosition = new Vector3(i % 25 * 1.6f - 20f, i / 25 * 1f - 10f, i % 7) };
            node.AddComponent<SpriteRenderer>().sprite = body;
            // The name must match the clip's "node: Part" track, which also supplies the picture,
            // so none is set here.
            var part = new Node(world, "Part") { LocalPosition = new Vector3(0, 0.5f, -0.1f) };
            part.AddComponent<SpriteRenderer>();
            part.SetParent(node, keepWorld: false);
            steppers.Add(node.AddComponent<Stepper>());
            node.AddComponent<Animator>().controller = controller;
            node.SetParent(room, keepWorld: false);
            // The cast matters: integer division would give 0 for every prop, and all the events
            // would fall in the same frame. Prop 250 gets 0.5.
            node.GetComponent<Animator>()!.Play("Walk", i / (float)Nodes);
        }
        world.Step(Dt); // start steps and first frames, outside the measure
        // Checked after the first step, so that complaints raised while starting or animating stop
        // the bench as well as those from loading.
        if (errors.Count > 0) throw new InvalidOperationException("the bench's animators complained: " + string.Join("; ", errors));
        return (world, steppers);
    }
}
