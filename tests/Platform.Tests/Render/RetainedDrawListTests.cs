/*
 * Drives a random scene through World.Step and compares the render's kept draw list, pass by pass
 * and item by item, with a second list filled by BuildFromScratch. Scene holds the world, the
 * random source and the nodes, renderers and cameras to pick from; Change makes one edit to them.
 * The order is changes, then a step, then AssertSameAsFromScratch, which may first ask for the
 * list to be built again. One seed feeds both the world and the choices, so a failing frame can be
 * run again. A last test checks a small fixed scene by hand.
 */
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Render;

/// <summary>
/// The draw list is kept between frames and only what changed is redone, so the danger is a change it
/// does not notice. After every frame of random changes the kept list must equal one built from scratch.
/// </summary>
public class RetainedDrawListTests
{
    private static readonly Texture Sheet = new("sheet", 400, 200, null);
    /// <summary>
    /// The three differ in size, pivot and scale, so a swap that goes unnoticed shows up in the
    /// item. The corner is the right half of the sheet, 200 pixels at 50 per unit, and so 4 units
    /// square.
    /// </summary>
    private static readonly Sprite[] Pictures =
    [
        Sprite.Whole("square", new Texture("square", 100, 100, null), new Vector2(0.5f, 0)),
        Sprite.Whole("wide", new Texture("wide", 300, 80, null), new Vector2(0.5f, 0.5f)),
        new("corner", Sheet, new RectF(200, 0, 200, 200), new Vector2(0, 1), pixelsPerUnit: 50),
    ];

    /// <summary>
    /// AddNode puts one entry in Nodes and one in Renderers, and Change removes both by the same
    /// test, so the two lists empty together. Cameras are kept apart and so are never destroyed or
    /// given a new parent. Each choice draws from Random in turn: one more or one fewer draw
    /// changes everything that follows for a seed.
    /// </summary>
    private sealed class Scene(int seed)
    {
        public readonly World World = new(seed, screenWidth: 800, screenHeight: 400);
        public readonly Random Random = new(seed);
        public readonly List<Node> Nodes = [];
        public readonly List<Renderer> Renderers = [];
        public readonly List<Camera> Cameras = [];
        /// <summary>A node was marked this frame: it goes after the frame's list is built.</summary>
        public bool DestroyedLate;

        /// <summary>
        /// The list must not be empty, or the index is out of range; Change makes sure of that
        /// before it picks.
        /// </summary>
        public T Pick<T>(List<T> from) => from[Random.Next(from.Count)];

        /// <summary>
        /// One time in four the result is a multiple of a half from -1.5 to 1.5, whatever the
        /// range, so that equal coordinates turn up. Otherwise it is spread evenly between -range
        /// and range.
        /// </summary>
        private float Coord(float range) => Random.Next(4) == 0 ? Random.Next(-3, 4) * 0.5f : (float)(Random.NextDouble() * 2 - 1) * range;

        public Camera AddCamera()
        {
            var n = World.CreateNode("Camera" + Cameras.Count);
            n.LocalPosition = new Vector3(Coord(6), Coord(3), -50);
            var cam = n.AddComponent<Camera>();
            // The size is 3 to 6, which on this 800 by 400 screen shows 12 to 24 units across.
            // Nodes are placed up to 12 from the centre or their parent, so some lie out of view.
            cam.orthographicSize = 3 + Random.Next(4);
            Cameras.Add(cam);
            return cam;
        }

        public void AddNode()
        {
            // Now and then under another node, so parents' moves, turns and switches reach it.
            var parent = Nodes.Count > 0 && Random.Next(3) == 0 ? Pick(Nodes) : null;
            // The count drops when destroyed nodes are taken off the list, so a name can come up
            // again; Describe prints the sequence number beside the path.
            var n = World.CreateNode("n" + Nodes.Count, parent);
            // Few depths, so that ties are common and creation has to settle them.
            n.LocalPosition = new Vector3(Coord(12), Coord(6), Random.Next(0, 4));
            Nodes.Add(n);
            // Of ten numbers, 0 to 6 give a sprite, 7 and 8 a textured quad, and 9 a line.
            int kind = Random.Next(10);
            Renderer r;
            if (kind < 7)
            {
                var s = n.AddComponent<SpriteRenderer>();
                // One sprite in eight starts without a picture, and Change can give it one later
                // or take it away again.
                s.sprite = Random.Next(8) == 0 ? null : Pick(Pictures.ToList());
                r = s;
            }
            else if (kind < 9)
            {
                var q = n.AddComponent<QuadMesh>();
                q.texture = Pick(Pictures.ToList());
                q.size = new Vector2(1 + Random.Next(3), 1);
                r = q;
            }
            else
            {
                var l = n.AddComponent<LineRenderer>();
                l.useWorldSpace = Random.Next(2) == 0;
                // A line needs exactly three points here, because Change sets the point at an
                // index from 0 to 2.
                l.positions = [new(Coord(5), Coord(3), Random.Next(3)), new(Coord(5), Coord(3), 0), new(Coord(5), Coord(3), 1)];
                r = l;
            }
            r.sortingOrder = Random.Next(6) == 0 ? 1 : 0;
            Renderers.Add(r);
        }

        /// <summary>
        /// Makes one random edit, between two steps. The numbers 0 to 14 have a case each and 15
        /// falls to the default, which adds a node, so the scene is refilled as others are
        /// destroyed.
        /// </summary>
        public void Change()
        {
            // Nodes destroyed by earlier changes are still listed; they go first so that no edit
            // lands on one of them.
            Nodes.RemoveAll(n => n.IsDestroying);
            Renderers.RemoveAll(r => r.Node.IsDestroying);
            // With no nodes there are no renderers either, so this one test guards both picks
            // below.
            if (Nodes.Count == 0)
            {
                AddNode();
                return;
            }
            var n = Pick(Nodes);
            // Picked apart from the node, so the renderer often sits on another one.
            var r = Pick(Renderers);
            switch (Random.Next(16))
            {
                case 0: n.LocalPosition += new Vector3(Coord(2), Coord(2), 0); break;
                case 1: n.LocalPosition = n.LocalPosition with { Z = Random.Next(0, 4) }; break;
                case 2: n.LocalRotation = Random.Next(3) == 0 ? 0 : Random.Next(-180, 180); break;
                // The x scale runs from -1 to 1 in halves, so mirrored nodes and nodes flattened
                // to zero width both occur.
                case 3: n.LocalScale = Random.Next(3) == 0 ? Vector3.One : new Vector3(Random.Next(-2, 3) * 0.5f, 1 + Random.Next(2), 1); break;
                case 4: n.SetActive(!n.ActiveSelf); break;
                case 5: r.Enabled = !r.Enabled; break;
                case 6: r.sortingOrder = Random.Next(3); break;
                case 7: r.color = Random.Next(4) == 0 ? Color.Clear : new Color(1, Random.Next(2), 1, Random.Next(1, 3) * 0.5f); break;
                // What this case changes depends on the kind of renderer: the picture, the texture
                // offset or one point of the line.
                case 8:
                    if (r is SpriteRenderer s) s.sprite = Random.Next(6) == 0 ? null : Pick(Pictures.ToList());
                    else if (r is QuadMesh q) q.uvOffset += new Vector2(0.1f, 0);
                    else if (r is LineRenderer l) l.SetPosition(Random.Next(3), new Vector3(Coord(5), Coord(3), Random.Next(3)));
                    break;
                case 9:
                    if (r is SpriteRenderer f) (f.flipX, f.flipY) = (Random.Next(2) == 0, Random.Next(4) == 0);
                    break;
                case 10: n.Layer = Random.Next(3); break;
                case 11:
                    var to = Random.Next(3) == 0 ? null : Pick(Nodes);
                    // A node cannot hang under itself or its own descendant, as that would close a
                    // loop; such a pick becomes a move to the top level.
                    if (to is not null && (to == n || to.IsDescendantOf(n))) to = null;
                    n.SetParent(to, keepWorld: Random.Next(2) == 0);
                    break;
                case 12:
                    // Destroyed at once, the node is gone before the step builds its list.
                    // Destroyed the other way, it is still in that list, and the flag tells the
                    // check to build again.
                    if (Random.Next(2) == 0) World.DestroyImmediate(n);
                    else
                    {
                        n.Destroy();
                        DestroyedLate = true;
                    }
                    break;
                case 13:
                    var cam = Pick(Cameras);
                    cam.Node.LocalPosition += new Vector3(Coord(3), Coord(1), 0);
                    break;
                // A mask of -1 has every bit set; otherwise one bit is set, for layer 0, 1 or 2,
                // the same layers that case 10 hands out.
                case 14: Pick(Cameras).cullingMask = Random.Next(3) == 0 ? -1 : 1 << Random.Next(3); break;
                default: AddNode(); break;
            }
        }
    }

    private static void AssertSameAsFromScratch(Scene scene, DrawList scratch, int frame)
    {
        var world = scene.World;
        // The frame's list was built before its destroys; built again, it must have let them go.
        if (scene.DestroyedLate) world.Render.BuildDrawList();
        scene.DestroyedLate = false;
        // The scratch list is filled anew each frame. This call must leave FullBuilds alone, since
        // the first test expects that count to be 1 after 300 frames.
        world.Render.BuildFromScratch(scratch);
        var kept = world.Render.DrawList;
        Assert.Equal(scratch.PassCount, kept.PassCount);
        for (int p = 0; p < kept.PassCount; p++)
        {
            var (a, b) = (scratch.Passes[p], kept.Passes[p]);
            var want = scratch.ItemsOf(a).ToArray().Select(i => Describe(i, scratch)).ToArray();
            var got = kept.ItemsOf(b).ToArray().Select(i => Describe(i, kept)).ToArray();
            // Runs to the longer of the two, so a missing or surplus item is reported as (none) at
            // its place, and the message names the first item that differs instead of showing two
            // whole lists.
            for (int k = 0; k < Math.Max(want.Length, got.Length); k++)
            {
                string w = k < want.Length ? want[k] : "(none)", g = k < got.Length ? got[k] : "(none)";
                if (w != g) Assert.Fail($"frame {frame}, pass {p}, item {k} of {want.Length}:\n  from scratch {w}\n  kept         {g}");
            }
            // Start and Count are compared too, so the passes must cut the item buffer at the same
            // places, not just hold equal items.
            Assert.Equal((a.Camera, a.Center, a.ViewSize, a.PixelRect, a.Clear, a.Background, a.Start, a.Count),
                (b.Camera, b.Center, b.ViewSize, b.PixelRect, b.Clear, b.Background, b.Start, b.Count));
        }
    }

    // Every field, by value; a line by its points, wherever in the buffer they lie.
    private static string Describe(in DrawItem i, DrawList list)
    {
        string points = i.Kind == DrawKind.Line ? string.Join(" ", list.LinePoints.Slice(i.LineStart, i.LineCount).ToArray()) : "";
        return $"{i.Source?.Path}#{i.Sequence} {i.Kind} tex={i.Texture?.Name} at={i.Position} size={i.Size} pivot={i.Pivot} " +
            $"rot={i.Rotation} uv={i.Uv} col={i.Color} order={i.SortingOrder} z={i.Z} w={i.LineWidth} n={i.LineCount} {points}";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_random_changes_the_kept_list_equals_one_built_from_scratch(int seed)
    {
        var scene = new Scene(seed);
        scene.AddCamera();
        for (int i = 0; i < 60; i++) scene.AddNode();
        var scratch = new DrawList();
        for (int frame = 0; frame < 300; frame++)
        {
            // Frames 25, 75, 125 and so on get 40 changes at once; the others get 0 to 3, so
            // frames with no change at all are covered as well.
            int changes = frame % 50 == 25 ? 40 : scene.Random.Next(4);
            for (int k = 0; k < changes; k++) scene.Change();
            scene.World.Step(1 / 60f);
            AssertSameAsFromScratch(scene, scratch, frame);
        }
        // One camera all along: only the first frame was built whole.
        Assert.Equal(1, scene.World.Render.FullBuilds);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void With_cameras_coming_going_and_reordering_the_kept_list_still_equals_one_built_from_scratch(int seed)
    {
        var scene = new Scene(seed);
        scene.AddCamera();
        for (int i = 0; i < 40; i++) scene.AddNode();
        var scratch = new DrawList();
        for (int frame = 0; frame < 200; frame++)
        {
            for (int k = scene.Random.Next(4); k > 0; k--) scene.Change();
            // Frames 7, 22, 37 and so on also change a camera, after the ordinary changes and
            // before the step.
            if (frame % 15 == 7)
            {
                switch (scene.Random.Next(3))
                {
                    case 0: scene.AddCamera().viewport = new Vector4(0.5f, 0, 0.5f, 0.5f); break;
                    // Cameras switched off stay in the list and are counted here, so a frame may
                    // have no active camera. With a single camera the guard fails and its depth is
                    // changed instead.
                    case 1 when scene.Cameras.Count > 1: scene.Pick(scene.Cameras).Node.SetActive(false); break;
                    default: scene.Pick(scene.Cameras).depth = scene.Random.Next(-2, 3); break;
                }
            }
            scene.World.Step(1 / 60f);
            AssertSameAsFromScratch(scene, scratch, frame);
        }
    }

    [Fact]
    public void A_still_scene_is_kept_as_it_is_and_a_parent_s_move_reaches_its_children()
    {
        var world = new World(screenWidth: 800, screenHeight: 400);
        world.CreateNode("Camera").AddComponent<Camera>().Node.LocalPosition = new Vector3(0, 0, -50);
        var parent = world.CreateNode("parent");
        var child = world.CreateNode("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<SpriteRenderer>().sprite = Pictures[0];
        world.Step(1 / 60f);
        var first = world.Render.DrawList.Items[0];
        world.Step(1 / 60f);
        // Nothing changed between the two steps, so the item must be equal in value to the one
        // copied before.
        Assert.Equal(first, world.Render.DrawList.Items[0]);

        parent.LocalPosition = new Vector3(2, 1, 0);
        world.Step(1 / 60f);
        // The child was not touched: its own (1, 0) plus the parent's (2, 1) gives (3, 1).
        Assert.Equal(new Vector2(3, 1), world.Render.DrawList.Items[0].Position);

        parent.LocalPosition = new Vector3(40, 0, 0); // out of view
        world.Step(1 / 60f);
        // The child now stands at x 41, and its item must leave the list without a second full
        // build.
        Assert.Equal(0, world.Render.DrawList.ItemCount);
        Assert.Equal(1, world.Render.FullBuilds);
    }
}
