/*
 * Plays short scripts of pointer events into a world and checks which nodes hear them, and in what
 * order. Two cameras and a UI rectangle compete for the same screen points. The handlers on A, B,
 * C and U write to one shared journal, so the order across nodes shows as well as the order within
 * one. The theory method builds a fresh world for a case, sends one event per step and compares
 * the joined journal with the expected text.
 */
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Platform.Tests.Input;

public sealed class RoutingTests
{
    private sealed class Handler : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Settable so that the test can replace it with the list shared by all nodes; separate
        /// lists would lose the order between nodes.
        /// </summary>
        public List<string> journal = [];
        private void Note(string what) => journal.Add($"{Node.Name}.{what}");
        public void OnPointerDown(PointerEventData e) => Note("down");
        public void OnDrag(PointerEventData e) => Note("drag");
        public void OnPointerUp(PointerEventData e) => Note("up");
        public void OnPointerClick(PointerEventData e) => Note("click");
    }

    private sealed class Overlay(Node node, Vector2 min, Vector2 max) : IPointerRaycaster
    {
        /// <summary>
        /// The overlay shares the screen with both cameras, and the UI case expects it to win at
        /// its points.
        /// </summary>
        public int Priority => 0;
        /// <summary>
        /// The edges count as inside. Null means no hit here, which leaves the point to the
        /// cameras.
        /// </summary>
        public Node? Raycast(Vector2 p) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y ? node : null;
    }

    // Screen points (pixels, bottom-left origin) on a 1280 x 720 screen. Under the main camera (depth 0,
    // at the origin) A is left of centre and B right of it; a second camera (depth 1, at x 100) sees only C,
    // and only through its right half, so its viewport covers B's point but not A's. The UI covers the top-left.
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["A"] = new(320, 360), ["B"] = new(960, 360), ["UI"] = new(100, 650), ["none"] = new(640, 100),
    };

    public static TheoryData<string, string, string> Cases => new()
    {
        // events "pointer:phase@point", expected journal
        { "plain tap", "0:down@A 0:up@A", "A.down A.up A.click" },
        { "drags and the up go to what took the down", "0:down@A 0:move@B 0:up@B", "A.down A.drag A.up" },
        { "a click only on the node that took the down", "0:down@A 0:move@none 0:move@A 0:up@A", "A.down A.drag A.drag A.up A.click" },
        { "a down on nothing gives nothing", "0:down@none 0:move@A 0:up@A", "" },
        { "the UI answers before the world under it", "0:down@UI 0:up@UI", "U.down U.up U.click" },
        { "the deeper camera answers first", "0:down@B 0:up@B", "C.down C.up C.click" },
        { "an up that never comes is given before the next down", "0:down@A 0:down@UI 0:up@UI", "A.down A.up U.down U.up U.click" },
        { "an up with no down is dropped", "0:up@A 0:move@A", "" },
        { "two pointers each keep their own target", "0:down@A 1:down@UI 0:move@B 1:up@UI 0:up@B", "A.down U.down A.drag U.up U.click A.up" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_reach_the_right_handler(string why, string events, string expected)
    {
        var w = new World(seed: 1, screenWidth: 1280, screenHeight: 720);
        w.Log.Print = false;
        var journal = new List<string>();
        var main = w.CreateNode("Main");
        main.LocalPosition = new Vector3(0, 0, -10);
        main.AddComponent<Camera>();
        var second = w.CreateNode("Second");
        second.LocalPosition = new Vector3(100, 0, -10);
        var cam2 = second.AddComponent<Camera>();
        cam2.depth = 1;
        // Fractions of the screen: pixels 640 to 1280 across at full height, so the centre is
        // (960, 360).
        cam2.viewport = new Vector4(0.5f, 0, 0.5f, 1);
        Node Thing(string name, Vector3 at)
        {
            var n = w.CreateNode(name);
            n.LocalPosition = at;
            n.AddComponent<BoxCollider>().size = new Vector2(2, 2);
            n.AddComponent(new Handler { journal = journal });
            return n;
        }
        // The main camera shows 10 units over 720 pixels, 72 pixels a unit. So -320 * 10 / 720 is
        // about -4.44 units, which lands 320 pixels left of the centre, at x 320.
        Thing("A", new Vector3(-320 * 10f / 720, 0, 0));
        Thing("B", new Vector3(320 * 10f / 720, 0, 0));
        // B's screen point is the centre of the second camera's viewport, which looks at x 100.
        Thing("C", new Vector3(100, 0, 0));
        var ui = w.CreateNode("U");
        ui.AddComponent(new Handler { journal = journal });
        w.Input.AddRaycaster(new Overlay(ui, new Vector2(0, 600), new Vector2(200, 720)));

        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "0:down@A" splits into pointer 0 and the rest "down@A"; the phase and the point name
            // are then cut at the '@'.
            var (pointer, rest) = (int.Parse(e[..e.IndexOf(':')]), e[(e.IndexOf(':') + 1)..]);
            var phase = rest[..rest.IndexOf('@')] switch
            {
                "down" => PointerPhase.Down, "move" => PointerPhase.Move, _ => PointerPhase.Up,
            };
            w.Input.Enqueue(new PointerEvent(pointer, Points[rest[(rest.IndexOf('@') + 1)..]], phase));
            // A step after each event has it delivered before the next one is queued.
            w.Step(1 / 60f);
        }

        // The reason stands on both sides so that a failure names its case.
        Assert.Equal($"{why}: {expected}", $"{why}: {string.Join(' ', journal)}");
    }
}
