/*
 * Exercises the room's camera and the scroller that moves it: panning, flings, the glide-in, edge
 * scrolling, parallax and limits. A finger or a call moves the scroller's target, and the camera
 * follows frame by frame within the limits, so several tests check both the target and CamX. The
 * scroller exists only from the room's first frame, hence the step in Room before anything reads
 * it. Some tests enqueue raw screen points through Screen, where a window 720 px high shows 10
 * units, and others use the rig's world-space helpers.
 */
using Core.Systems;
using Platform.Engine;

namespace Game.Tests;

public class CameraTests
{
    private const float Half = 5f * 1280f / 720f; // half the view's width
    /// <summary>
    /// The room reaches 27 to either side and half the view covers 8.89 of that, which leaves the
    /// camera's centre 18.11 of travel each way.
    /// </summary>
    private const float Limit = 27f - Half;

    private static (Rig, InteractiveSystem) Room(float x = 0)
    {
        var rig = new Rig();
        var room = rig.Room(x: x);
        rig.Attach(room);
        rig.Step();
        return (rig, room);
    }

    private static float CamX(InteractiveSystem room) => room.Camera!.Node.LocalPosition.X;

    private static Vector2 ScreenOf(Rig rig, InteractiveSystem room, float vx, float vy)
    {
        var s = room.Camera!.ViewportToScreen(new Vector3(vx, vy, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Only queues the event, which takes effect in the next Step; a press and its moves need a
    /// frame between them to count as separate steps.
    /// </summary>
    private static void Screen(Rig rig, int id, Vector2 screen, Platform.Input.PointerPhase phase) =>
        rig.World.Input.Enqueue(new Platform.Input.PointerEvent(id, screen, phase));

    [Fact]
    public void The_scroller_is_made_at_the_first_frame_with_the_rooms_limits()
    {
        var (_, room) = Room();
        var s = room.ScrollingListner!;
        Assert.Equal("ScrollingObject", s.Node.Name);
        Assert.Same(room.Node, s.Node.Parent);
        Assert.True(s.isStatic);
        Assert.Equal(-Limit, s.leftLimit, 3);
        Assert.Equal(Limit, s.rightLimit, 3);
        Assert.Equal((s.leftLimit, s.rightLimit), (s.leftLimitSoft, s.rightLimitSoft));
        Assert.DoesNotContain(s, room.iObjects.Values);
    }

    [Fact]
    public void Dragging_the_background_pans_one_to_one_and_the_release_flings_five_times_the_last_step()
    {
        var (rig, room) = Room();
        var press = ScreenOf(rig, room, 0.5f, 0.7f);
        float pxPerUnit = 720f / 10f;
        Screen(rig, 0, press, Platform.Input.PointerPhase.Down);
        rig.Step();
        Screen(rig, 0, press - new Vector2(pxPerUnit, 0), Platform.Input.PointerPhase.Move);
        rig.Step();
        Assert.Equal(1f, CamX(room), 3);
        // Vertical finger travel moves nothing.
        Screen(rig, 0, press - new Vector2(pxPerUnit, 3 * pxPerUnit), Platform.Input.PointerPhase.Move);
        rig.Step();
        Assert.Equal(1f, CamX(room), 3);
        Assert.Equal(0f, room.Camera!.Node.LocalPosition.Y);

        // Second step of 1 unit, then the release: the target runs 5 units on.
        Screen(rig, 0, press - new Vector2(2 * pxPerUnit, 3 * pxPerUnit), Platform.Input.PointerPhase.Move);
        rig.Step();
        Assert.Equal(2f, CamX(room), 3);
        Screen(rig, 0, press - new Vector2(2 * pxPerUnit, 3 * pxPerUnit), Platform.Input.PointerPhase.Up);
        rig.Step();
        Assert.Equal(7f, room.ScrollingListner!.TargetPosition.X, 3);
        Assert.Equal(2f + 0.5f, CamX(room), 3); // a tenth of the gap per frame
        rig.Step(120);
        Assert.Equal(7f, CamX(room), 2);
    }

    [Fact]
    public void A_fling_past_the_edge_stops_at_the_limit_and_settles_at_the_soft_limit()
    {
        var (rig, room) = Room();
        var press = ScreenOf(rig, room, 0.9f, 0.7f);
        Screen(rig, 0, press, Platform.Input.PointerPhase.Down);
        rig.Step();
        float highest = 0;
        for (int i = 1; i <= 40; i++)
        {
            // 40 px a frame is 0.556 units, so the finger's travel passes the limit of 18.11 at
            // frame 33 (18.33) and comes to 22.2 before the release.
            Screen(rig, 0, press - new Vector2(i * 40, 0), Platform.Input.PointerPhase.Move);
            rig.Step();
            // The finger's target may run past the limit; the camera never does.
            highest = MathF.Max(highest, CamX(room));
            Assert.InRange(CamX(room), -Limit - 1e-3f, Limit + 1e-3f);
            press += new Vector2(0, 0);
        }
        Screen(rig, 0, press - new Vector2(40 * 40, 0), Platform.Input.PointerPhase.Up);
        rig.Step(200);
        Assert.Equal(Limit, CamX(room), 2);
        // The target has to come back as well, not just the camera that was held at the limit.
        Assert.Equal(Limit, room.ScrollingListner!.TargetPosition.X, 3);
    }

    [Fact]
    public void A_finger_that_pans_into_the_rooms_end_and_back_gets_the_view_back_as_it_returns_and_can_fling_away()
    {
        var (rig, room) = Room();
        var s = room.ScrollingListner!;
        // Start and end are the same, so the view comes to rest at 16, which is 2.11 short of the
        // right limit.
        s.StartPanning(16, 16);
        rig.Step(300);
        Assert.Equal(16f, CamX(room), 3);
        // 30 px a frame is 0.417 units: the end (18.11) is reached in the sixth step, the other 15 go past it.
        var finger = ScreenOf(rig, room, 0.7f, 0.7f);
        Screen(rig, 0, finger, Platform.Input.PointerPhase.Down);
        rig.Step();
        for (int i = 0; i < 20; i++)
        {
            finger.X -= 30;
            Screen(rig, 0, finger, Platform.Input.PointerPhase.Move);
            rig.Step();
            Assert.InRange(CamX(room), 16f, Limit + 1e-3f);
        }
        // The target runs past the end by the finger's own travel, no further.
        Assert.Equal(16f + 20 * 30 / 72f, s.TargetPosition.X, 2);
        int pinned = 0;
        for (int i = 0; i < 20; i++)
        {
            finger.X += 30;
            Screen(rig, 0, finger, Platform.Input.PointerPhase.Move);
            rig.Step();
            if (CamX(room) >= Limit - 1e-3f) pinned++;
        }
        // Back where it started, the finger has the view where it had it, and the view left the end on the way.
        Assert.Equal(16f, CamX(room), 2);
        // The target went out to 24.33, 6.22 beyond the limit. At 0.417 a step it is back inside
        // in the fifteenth step, so about 14 frames are spent pinned, and the range leaves a
        // little room around that.
        Assert.InRange(pinned, 14, 16);
        // Let go while moving back: the fling runs away from the end.
        Screen(rig, 0, finger, Platform.Input.PointerPhase.Up);
        rig.Step();
        // The last step was -0.417 units; five times that is -2.08, which gives a target of 13.92.
        Assert.Equal(16f - 5 * 30 / 72f, s.TargetPosition.X, 2);
    }

    [Fact]
    public void The_glide_in_starts_at_the_right_limit_and_eases_to_the_camera_over_about_a_hundred_frames()
    {
        var rig = new Rig();
        var room = rig.Room();
        rig.Attach(room);
        // Called before the first frame, when there is no scroller yet, so the request has to be
        // kept until the room starts.
        room.StartPanning();
        rig.Step();
        var s = room.ScrollingListner!;
        Assert.NotNull(s.panCameraTask);
        Assert.Equal(Limit, CamX(room), 3);
        var xs = new List<float>();
        // started in the first frame's start; its yields then wait a frame each
        for (int i = 0; i < 101; i++)
        {
            rig.Step();
            xs.Add(CamX(room));
        }
        // Neighbouring samples are paired, so a single step to the right beyond float noise fails.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second <= p.First + 1e-4f), "it only glides left");
        Assert.Null(s.panCameraTask);
        // The task being over does not mean the camera has arrived, so it gets 80 more frames to
        // close what gap is left.
        rig.Step(80);
        Assert.Equal(0f, CamX(room), 2);
    }

    [Fact]
    public void A_touch_stops_the_glide_in_where_it_is()
    {
        var rig = new Rig();
        var room = rig.Room();
        rig.Attach(room);
        room.StartPanning();
        rig.Step(30);
        // Touches the wall straight above the camera's centre, where there is no object to pick
        // up.
        rig.Down(room, new Vector2(CamX(room), 3));
        rig.Step();
        Assert.Null(room.ScrollingListner!.panCameraTask);
        float x = CamX(room);
        rig.Step(30);
        Assert.Equal(x, CamX(room), 3);
    }

    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.85f, false)]
    public void An_object_held_at_the_screen_edge_scrolls_the_view_and_stays_under_the_finger(float vx, bool scrolls)
    {
        var (rig, room) = Room();
        var bag = rig.Prop(room.Node, "Bag", new Vector3(0, -4, 0));
        rig.Step();
        var press = Rig.Screen(room, new Vector2(0, -3.5f));
        Screen(rig, 0, press, Platform.Input.PointerPhase.Down);
        rig.Step();
        var edge = ScreenOf(rig, room, vx, 0.15f);
        for (int i = 1; i <= 10; i++)
        {
            Screen(rig, 0, Vector2.Lerp(press, edge, i / 10f), Platform.Input.PointerPhase.Move);
            rig.Step();
        }
        // Read once the finger has reached the edge, so only the 60 resting frames are measured.
        float before = room.ScrollingListner!.TargetPosition.X;
        rig.Step(60);
        float moved = room.ScrollingListner.TargetPosition.X - before;
        if (!scrolls)
        {
            Assert.Equal(0f, moved, 4);
            return;
        }
        // 60 frames at 0.15 make 9 units, to the right for 0.95 and to the left for 0.05. That
        // stays inside the limit of 18.11, which would otherwise cut it short.
        Assert.Equal(60 * 0.15f * MathF.Sign(vx - 0.5f), moved, 2);
        var finger = room.Camera!.ScreenToWorld(new Vector3(edge, 0));
        // The view's steps carry the object along, so it keeps under the resting finger.
        Assert.InRange(MathF.Abs(finger.X - bag.Node.Position.X), 0, 0.02f);
        // Let go: the edge scroll stops.
        Screen(rig, 0, edge, Platform.Input.PointerPhase.Up);
        rig.Step();
        float target = room.ScrollingListner.TargetPosition.X;
        rig.Step(10);
        Assert.Equal(target, room.ScrollingListner.TargetPosition.X, 4);
    }

    /// <summary>
    /// The share is depth / 100: at 50 a layer moves half as far as the camera, at 100 it keeps
    /// pace with it, and a negative depth drifts the opposite way.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(-20f, -0.2f)]
    public void Parallax_layers_drift_with_the_camera_by_their_depth(float z, float share)
    {
        var rig = new Rig();
        var room = rig.Room();
        var layer = new Node(rig.World, "Far") { Tag = "Parallax", LocalPosition = new Vector3(0, 0, z) };
        layer.SetParent(room.Node, keepWorld: false);
        rig.Attach(room);
        rig.Step();
        room.CameraPositionX = 4;
        rig.Step();
        // The scroller eased the camera back toward its target; the layer follows the camera as placed.
        float cam = room.Camera!.Node.Position.X;
        Assert.Equal(cam * share, layer.Position.X, 4);
        Assert.Equal(z, layer.Position.Z);
    }

    [Fact]
    public void A_room_that_does_not_stand_at_the_origin_keeps_its_view_inside_its_own_box()
    {
        var (rig, room) = Room(x: 100);
        var s = room.ScrollingListner!;
        // The limits are in the room's own space, so they match those of a room at the origin
        // while the camera's world x is 100.
        Assert.Equal(-Limit, s.leftLimit, 3);
        Assert.Equal(Limit, s.rightLimit, 3);
        Assert.Equal(100f, room.Camera!.Node.Position.X, 3);
        room.StartPanning();
        rig.Step(250);
        Assert.Equal(100f, room.Camera.Node.Position.X, 2);
        // The scroller's touch box has to cover the room where it stands, in world space.
        Assert.Equal(room.Node.GetComponent<Platform.Physics.BoxCollider>()!.Bounds, s.MainCollider!.Bounds);
    }

    [Fact]
    public void A_wider_window_recomputes_the_limits()
    {
        var (rig, room) = Room();
        rig.World.Screen.Resize(2160, 720);
        rig.Step();
        // 2160 x 720 is three times as wide as high: a half height of 5 gives a half width of 15
        // and leaves 27 - 15 = 12.
        Assert.Equal(27f - 15f, room.ScrollingListner!.rightLimit, 3);
        Assert.Equal(new Vector2(30, 10), room.cameraSize);
    }

    [Fact]
    public void A_short_press_on_the_background_is_a_tap_on_the_scroller()
    {
        var (rig, room) = Room();
        var palette = rig.Entity<Core.Enitites.IEPalette>(room.Node, "Drawer", Vector3.Zero);
        // A showing palette serves as the probe: a tap on the scroller hides it, so the flag tells
        // whether the press counted.
        palette.isShowing = true;
        room.palette = palette;
        rig.Tap(room, new Vector2(0, 3));
        Assert.False(palette.isShowing);
        // A quick swipe still counts: the scroller's own node never moves.
        palette.isShowing = true;
        rig.Down(room, new Vector2(0, 3));
        rig.Step();
        rig.Move(room, new Vector2(-2, 3));
        rig.Step();
        rig.Up(room, new Vector2(-2, 3));
        rig.Step();
        Assert.False(palette.isShowing);
        // A long press does not.
        palette.isShowing = true;
        rig.Down(room, new Vector2(0, 3));
        // Held for 15 frames, the press is too long for a tap, so the palette stays.
        for (int i = 0; i < 15; i++) rig.Step();
        rig.Up(room, new Vector2(0, 3));
        rig.Step();
        Assert.True(palette.isShowing);
    }
}
