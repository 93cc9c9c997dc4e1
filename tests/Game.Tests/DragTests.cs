/*
 * Checks how props are picked up, dragged and let go in a room driven by simulated fingers. A test
 * builds a rig and a room, adds props, attaches the room, and then alternates input with world
 * steps, since queued touches show their effect only after a step. Some tests skip the queue and
 * call the room's input router directly to look at its pointer slots and candidate order. The
 * second class moves the camera while one finger rests, and measures frame by frame whether the
 * held object keeps its place under that finger.
 */
using Core.Enitites;
using Core.Systems;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;

namespace Game.Tests;

public class DragTests
{
    /// <summary>
    /// Props stand 6 units apart, so a finger on one cannot touch the other. The tests press at y =
    /// -3.5, half a unit above a prop's position of -4, and that offset should last through the
    /// whole drag.
    /// </summary>
    private static (Rig, InteractiveSystem) RoomWith(out IOSimple a, out IOSimple b)
    {
        var rig = new Rig();
        var room = rig.Room();
        a = rig.Prop(room.Node, "A", new Vector3(-3, -4, 0));
        b = rig.Prop(room.Node, "B", new Vector3(3, -4, 0));
        rig.Attach(room);
        rig.Step();
        return (rig, room);
    }

    [Fact]
    public void Picking_lifts_the_object_without_a_jump_and_plays_its_pick_sound()
    {
        var (rig, room) = RoomWith(out var a, out _);
        var ledge = rig.Entity<IEGroundSurface>(room.Node, "Ledge", new Vector3(-3, -4.2f, 2), new Vector2(2, 0.2f));
        // Links both the node and the entity to the ledge, so that the pick has two parent links
        // to undo; the asserts below check them separately.
        a.Node.SetParent(ledge.Node, keepWorld: true);
        a.SetParent(ledge, null);
        var before = a.Node.Position;

        // Presses 0.2 to the right of the prop's position and 0.5 above it. An object that snapped
        // to the finger would shift by that much and fail the X and Y checks.
        rig.Down(room, new Vector2(-2.8f, -3.5f));
        rig.Step();
        Assert.Equal(before.X, a.Node.Position.X, 4);
        Assert.Equal(before.Y, a.Node.Position.Y, 4);
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, a.Node.Position.Z);
        Assert.Same(room.Node, a.Node.Parent);
        Assert.Null(a.Parent);
        Assert.Equal(0, a.DraggingPointerId);
        Assert.Equal("pick", rig.World.Audio.History[^1]);
        Assert.Contains(rig.Events, e => e.Name == "Object Selected" && e.Args.SequenceEqual(["Name", "A"]));

        // A few frames with the finger resting: the object stays where it is.
        rig.Step(5);
        Assert.Equal(before.X, a.Node.Position.X, 4);
        Assert.Equal(before.Y, a.Node.Position.Y, 4);
    }

    [Fact]
    public void The_object_trails_the_finger_closing_a_sixth_of_the_gap_at_first_and_comes_to_rest_on_it()
    {
        var (rig, room) = RoomWith(out var a, out _);
        rig.Down(room, new Vector2(-3, -3.5f));
        rig.Step();
        rig.Move(room, new Vector2(3, -3.5f));
        rig.Step();
        // The gap is 6 units, so one frame closes 1 and the object stands at x = -2.
        Assert.Equal(-3f + 6f / 6f, a.Node.Position.X, 3);
        float last = a.Node.Position.X;
        // At a sixth per frame, 40 more frames would shrink the remaining 5 units to about 0.003,
        // which is within the two decimals checked at the end.
        for (int i = 0; i < 40; i++)
        {
            rig.Step();
            Assert.True(a.Node.Position.X >= last - 1e-4f, "the follow never runs back");
            Assert.True(a.Node.Position.X <= 3f + 1e-3f, "the follow never overshoots");
            last = a.Node.Position.X;
        }
        Assert.Equal(3f, a.Node.Position.X, 2);
        Assert.Equal(-4f, a.Node.Position.Y, 2);
    }

    [Fact]
    public void A_slow_frame_closes_at_most_a_quarter_of_the_gap_so_the_follow_never_overshoots()
    {
        var (rig, room) = RoomWith(out var a, out _);
        rig.Down(room, new Vector2(-3, -3.5f));
        rig.Step();
        rig.Move(room, new Vector2(3, -3.5f));
        rig.World.Step(0.3f); // ten times the gain a frame of 1/60 s gives: unchecked it would fly to x = 15
        // A quarter of the 6 unit gap is 1.5, so the object stops at x = -1.5 in this frame.
        Assert.Equal(-3f + 6f * 0.25f, a.Node.Position.X, 3);
        for (int i = 0; i < 60; i++)
        {
            rig.World.Step(0.3f);
            Assert.True(a.Node.Position.X <= 3f + 1e-3f, "the follow never overshoots");
        }
        Assert.Equal(3f, a.Node.Position.X, 2);
    }

    [Fact]
    public void Two_fingers_drag_two_objects_at_once()
    {
        var (rig, room) = RoomWith(out var a, out var b);
        rig.Down(room, new Vector2(-3, -3.5f), id: 0);
        rig.Down(room, new Vector2(3, -3.5f), id: 1);
        rig.Step();
        // After 20 moves finger 0 is at (-5, -2.5) and finger 1 at (5, -3.5), the same points
        // where they lift later. The release therefore adds no movement of its own.
        for (int i = 1; i <= 20; i++)
        {
            rig.Move(room, new Vector2(-3 - i * 0.1f, -3.5f + i * 0.05f), id: 0);
            rig.Move(room, new Vector2(3 + i * 0.1f, -3.5f), id: 1);
            rig.Step();
        }
        // The follow lags behind the fingers, so the objects need these still frames to catch up
        // before the exact positions are checked.
        rig.Step(40);
        Assert.Equal((0, 1), (a.DraggingPointerId, b.DraggingPointerId));
        rig.Up(room, new Vector2(-5, -2.5f), id: 0);
        rig.Up(room, new Vector2(5, -3.5f), id: 1);
        rig.Step();
        Assert.Equal(-5f, a.Node.Position.X, 2);
        Assert.Equal(-3f, a.Node.Position.Y, 2);
        Assert.Equal(5f, b.Node.Position.X, 2);
        Assert.Equal(-4f, b.Node.Position.Y, 2);
        Assert.Equal((IEntity.EMPTY, IEntity.EMPTY), (a.DraggingPointerId, b.DraggingPointerId));
        // Both landed on the floor band at the depth of their bottoms.
        Assert.Equal(10f * 2f / 3f, a.Node.Position.Z, 3);
        // A stands one unit higher than B and lands 10/3 deeper. Both values fit a band whose
        // depth runs evenly from 0 at y = -5 to 10 at y = -2.
        Assert.Equal(10f * 1f / 3f, b.Node.Position.Z, 3);
    }

    [Fact]
    public void A_second_finger_on_a_held_object_goes_to_the_next_candidate_and_at_last_the_scroller()
    {
        var (rig, room) = RoomWith(out var a, out var b);
        b.Node.Position = new Vector3(-3, -4, 5); // behind a, same place
        rig.Down(room, new Vector2(-3, -3.5f), id: 0);
        rig.Step();
        // Same spot as finger 0: A is in front but already held, so it declines and the press
        // falls through to B.
        rig.Down(room, new Vector2(-3, -3.5f), id: 1);
        rig.Step();
        Assert.Same(a, room.iInputSystem!.GetPointerEventListener(0));
        Assert.Same(b, room.iInputSystem.GetPointerEventListener(1));

        // With A and B both held, no prop is left to accept the press.
        rig.Down(room, new Vector2(-3, -3.5f), id: 2);
        rig.Step();
        Assert.Same(room.ScrollingListner, room.iInputSystem.GetPointerEventListener(2));
    }

    [Fact]
    public void Pausing_lets_go_of_every_held_object_where_its_finger_was()
    {
        var (rig, room) = RoomWith(out var a, out var b);
        rig.Down(room, new Vector2(-3, -3.5f), id: 0);
        rig.Down(room, new Vector2(3, -3.5f), id: 1);
        rig.Step();
        // No finger is lifted and no step follows, so the release has to be complete by the time
        // SetPaused returns.
        rig.World.SetPaused(true);
        Assert.Equal((IEntity.EMPTY, IEntity.EMPTY), (a.DraggingPointerId, b.DraggingPointerId));
        Assert.Null(room.iInputSystem!.GetPointerEventListener(0));
        Assert.Null(room.iInputSystem.GetPointerEventListener(1));
        Assert.True(a.Node.Position.Z > 0, "released onto the floor");
        rig.World.SetPaused(false);
    }

    [Fact]
    public void A_drag_that_nobody_holds_goes_to_the_candidates_under_the_finger()
    {
        var (rig, room) = RoomWith(out var a, out _);
        var router = room.iInputSystem!;
        // Pointer 4 never went down, so no listener is stored for it and the router has to ask the
        // candidates under the point.
        var data = new Platform.Input.PointerEventData(4, Rig.Screen(room, new Vector2(-3, -3.5f)));
        // No object holds pointer 4: the prop declines, the scroller (last) answers.
        Assert.Same(room.ScrollingListner, router.OnDrag(data));
        Assert.Equal(IEntity.EMPTY, a.DraggingPointerId);
        // The current event is set back to null once the call is over, while the pointer's own
        // slot keeps its data for later lookups.
        Assert.Null(router.CurrentEventData);
        Assert.Same(data, router.GetPointerEventData(4));
        Assert.Null(router.GetPointerEventData(5));
    }

    [Fact]
    public void Pointer_ids_outside_the_table_share_its_edge_slots()
    {
        var (rig, room) = RoomWith(out var a, out _);
        var router = room.iInputSystem!;
        var data = new Platform.Input.PointerEventData(42, Rig.Screen(room, new Vector2(-3, -3.5f)));
        Assert.Same(a, router.OnPointerDown(data));
        // Id 42 is beyond the table and ends up in slot 9, so a listener lookup by either id finds
        // the same prop.
        Assert.Same(a, router.GetPointerEventListener(9));
        // Unlike the listener lookup, the event lookup compares the stored pointer id, and 42 is
        // not 9.
        Assert.Null(router.GetPointerEventData(9)); // the slot holds pointer 42's event
        Assert.Same(a, router.OnPointerUp(data));
        Assert.Null(router.GetPointerEventListener(42));
    }

    [Fact]
    public void Only_the_first_ten_touch_colliders_under_the_point_are_candidates()
    {
        var rig = new Rig();
        var room = rig.Room();
        var props = new List<IOSimple>();
        // Twelve props share one spot at depths 0 to 11, made front to back, so P10 and P11 are
        // the two that fall outside the limit.
        for (int i = 0; i < 12; i++) props.Add(rig.Prop(room.Node, "P" + i, new Vector3(0, -4, i)));
        rig.Attach(room);
        rig.Step();
        var candidates = room.iInputSystem!.OverlappingListeners(new Vector2(0, -3.5f)).ToList();
        // Ten props plus the scroller, which is appended after the limit and so is not crowded out
        // by a pile of props.
        Assert.Equal(11, candidates.Count);
        Assert.Equal(props.Take(10), candidates.Take(10)); // front first
        Assert.Same(room.ScrollingListner, candidates[^1]);
    }

    [Fact]
    public void A_hand_made_touch_area_is_used_as_it_is()
    {
        var rig = new Rig();
        var room = rig.Room();
        var n = new Node(rig.World, "Lamp") { LocalPosition = new Vector3(0, -4, 0) };
        n.AddComponent<BoxCollider>().size = new Vector2(1, 1);
        var touch = new Node(rig.World, "TouchCollider");
        var poly = touch.AddComponent<PolygonCollider>();
        poly.points = [new(-2, 0), new(2, 0), new(0, 3)];
        // The touch area hangs under the prop before IOSimple is added, so the component can find
        // it there instead of making its own.
        touch.SetParent(n, keepWorld: false);
        var lamp = n.AddComponent<IOSimple>();
        n.SetParent(room.Node, keepWorld: false);
        rig.Attach(room);
        Assert.Same(poly, lamp.TouchCollider);
        // A second child would mean that another touch area had been made beside the existing one.
        Assert.Single(n.Children);
        // The point is 1.5 right of the lamp and 0.1 above it. The triangle still reaches about
        // 1.93 at that height, whereas the box is only 1 wide, so a hit proves the polygon is
        // used.
        Assert.Contains(lamp, room.iInputSystem!.OverlappingListeners(new Vector2(1.5f, -3.9f)));
    }

    [Fact]
    public void A_made_touch_area_matches_the_main_box_even_on_a_scaled_prop()
    {
        var rig = new Rig();
        var room = rig.Room();
        var prop = rig.Prop(room.Node, "Big", new Vector3(0, -4, 0));
        prop.Node.LocalScale = new Vector3(2, 2, 1);
        rig.Attach(room);
        var touch = prop.TouchCollider;
        Assert.Equal(rig.World.Layers.NameToLayer(Core.Layer.TOUCHABLE_9), touch.Node.Layer);
        // Compares world bounds, which would differ if the scale of 2 were applied twice or left
        // out.
        Assert.Equal(prop.MainCollider!.Bounds, touch.Bounds);
    }
}

public class HeldWhileTheViewMovesTests
{
    public enum ViewMove { Pan, Fling, Glide, EdgeScroll }

    // Finger 0 holds A and rests while the view moves some other way; A must stay under it.
    [Theory]
    [InlineData(ViewMove.Pan)]
    [InlineData(ViewMove.Fling)]
    [InlineData(ViewMove.Glide)]
    [InlineData(ViewMove.EdgeScroll)]
    public void A_held_object_stays_under_its_resting_finger_while_the_view_moves(ViewMove how)
    {
        var rig = new Rig();
        var room = rig.Room();
        var a = rig.Prop(room.Node, "A", new Vector3(-3, -4, 0));
        rig.Prop(room.Node, "B", new Vector3(3, -4, 0));
        rig.Attach(room);
        rig.Step();
        var cam = room.Camera!;
        // Takes screen positions, because a resting finger keeps its pixel while the world point
        // beneath it changes with the camera.
        void Finger(int id, Vector2 screen, PointerPhase phase) => rig.World.Input.Enqueue(new PointerEvent(id, screen, phase));
        var resting = Rig.Screen(room, new Vector2(-2.8f, -3.4f));
        Finger(0, resting, PointerPhase.Down);
        rig.Step();
        // Offset from the world point under the resting finger to the object. It stays constant
        // only if the object moves exactly as far as the view does.
        Vector2 Grip()
        {
            var under = cam.ScreenToWorld(new Vector3(resting, 0));
            return new Vector2(a.Node.Position.X - under.X, a.Node.Position.Y - under.Y);
        }
        var grip = Grip();
        float camStart = cam.Node.Position.X, viewMoved = 0, worst = 0;
        // Samples after each single step, so a lag of one frame is recorded in worst even if the
        // object catches up later.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Step();
                viewMoved = MathF.Max(viewMoved, MathF.Abs(cam.Node.Position.X - camStart));
                worst = MathF.Max(worst, (Grip() - grip).Length());
            }
        }

        switch (how)
        {
            // Twenty moves of 15 px add up to 300 px, about 4 units, which is enough to pass the 3
            // units required below.
            case ViewMove.Pan or ViewMove.Fling:
                // Finger 1 swipes the background left, 15 px a frame (about 0.2 units).
                var swipe = Rig.Screen(room, new Vector2(4, 3));
                Finger(1, swipe, PointerPhase.Down);
                Frames(1);
                for (int i = 1; i <= 20; i++)
                {
                    swipe.X -= 15;
                    Finger(1, swipe, PointerPhase.Move);
                    Frames(1);
                }
                // A pan rests before it lifts; a fling lifts while moving and the view runs on.
                if (how == ViewMove.Pan) Frames(60);
                Finger(1, swipe, PointerPhase.Up);
                break;
            case ViewMove.Glide:
                room.StartPanning();
                break;
            case ViewMove.EdgeScroll:
                // Finger 1 carries B to the right edge and holds it there.
                Finger(1, Rig.Screen(room, new Vector2(3, -3.5f)), PointerPhase.Down);
                Frames(1);
                // Close to the right border, at 97% of the view's width, where holding an object
                // makes the view scroll.
                var edge = cam.ViewportToScreen(new Vector3(0.97f, 0.2f, 0));
                Finger(1, new Vector2(edge.X, edge.Y), PointerPhase.Move);
                Frames(40);
                Finger(1, new Vector2(edge.X, edge.Y), PointerPhase.Up);
                break;
        }
        // Leaves time for a fling or glide to run on after the last input, with the grip still
        // being measured.
        Frames(200);
        // Guards the test itself: had the view stayed still, the grip checks would pass without
        // proving anything.
        Assert.True(viewMoved > 3, $"the view moved {viewMoved}");
        Assert.Equal(0, a.DraggingPointerId);
        // The view's move carries the object: it never leaves the spot under the finger, not even for a frame.
        Assert.InRange(worst, 0, 0.01f);
        Assert.InRange((Grip() - grip).Length(), 0, 0.01f);
    }
}
