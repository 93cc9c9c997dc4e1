using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;

namespace Platform.Tests.Input;

public sealed class ScriptedInputWorldTests
{
    private sealed class Grabber : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<(int Frame, string What, Vector2 Screen)> Seen = [];

        // The event data is reused while the pointer is held: copy what is needed now.
        public void OnPointerDown(PointerEventData e) => Seen.Add((Time.FrameCount, "down", e.position));
        public void OnDrag(PointerEventData e) => Seen.Add((Time.FrameCount, "drag", e.position));
        public void OnPointerUp(PointerEventData e) => Seen.Add((Time.FrameCount, "up", e.position));
        protected override void OnPause(bool paused) => Seen.Add((Time.FrameCount, paused ? "pause" : "resume", default));
    }

    [Fact]
    public void A_script_drives_a_world_down_drag_and_up_on_a_collider_under_the_camera()
    {
        var world = new World(seed: 1, screenWidth: 1280, screenHeight: 720);
        world.Log.Print = false;
        var camera = world.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>(); // size 5: 72 pixels a unit on a 720-pixel screen
        var box = world.CreateNode("Box");
        box.AddComponent<BoxCollider>().size = new Vector2(2, 2);
        var grabber = box.AddComponent<Grabber>();

        // Window pixels from the top-left, as in a screenshot: the box spans 604..676 across and down.
        var script = ScriptedInput.Parse("""
            3 tap 0 640 360                 # the centre
            6 drag 0 640 360 712 288 4      # to the box's top-right corner
            14 tap 0 100 100                # far from the box: nobody is told
            16 back
            18 pause
            19 resume
            """, "world.txt");
        world.Input.AddSource(script);

        var backFrames = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            world.Step(1f / 60f);
            if (world.Input.BackPressed) backFrames.Add(world.Time.FrameCount);
        }

        Assert.Equal(
        [
            (3, "down", new Vector2(640, 360)),
            (4, "up", new Vector2(640, 360)),
            (6, "down", new Vector2(640, 360)),
            (7, "drag", new Vector2(658, 378)),
            (8, "drag", new Vector2(676, 396)),
            (9, "drag", new Vector2(694, 414)),
            (10, "drag", new Vector2(712, 432)),
            (11, "up", new Vector2(712, 432)),
            (18, "pause", default),
            (19, "resume", default),
        ], grabber.Seen);
        Assert.Equal([16], backFrames);
        Assert.False(world.IsPaused);
        // Up on the screen is up in the world: the last drag point is the box's top-right corner.
        var corner = cam.ScreenToWorld(new Vector3(grabber.Seen[6].Screen, 0));
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
        Assert.Equal(19, script.LastFrame);
    }
}
