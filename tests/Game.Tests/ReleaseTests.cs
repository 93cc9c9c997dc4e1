/*
 * Tests what a room does with an object that is let go: who is offered it and in what order, where
 * it lands when nothing takes it, and what counts as a tap instead. Most tests start from a Scene,
 * whose room is attached and has run one step, and add receivers and a prop to it. They let go by
 * calling the prop's handlers directly or by sending finger events through the Rig. Results are
 * read from the shared Offers list, the logged lines and events, and the sound history. Tests of
 * the room's start use a bare Rig, since their props must exist before Attach.
 */
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace Game.Tests;

public class ReleaseTests
{
    private sealed class Scene
    {
        public readonly Rig Rig = new();
        public readonly InteractiveSystem Room;
        /// <summary>
        /// One list handed to all receivers made here, so it records the order of offers across
        /// them and not only who was asked.
        /// </summary>
        public readonly List<string> Offers = [];

        public Scene()
        {
            Room = Rig.Room();
            Rig.Attach(Room);
            Rig.Step();
        }

        /// <summary>
        /// The box is centred on the given point, unlike that of a Thing: size 4 at y 1 covers y -1
        /// to 3.
        /// </summary>
        public ProbeEntity Receiver(string name, Vector3 at, long kind, bool accepts, float size = 4)
        {
            var e = Rig.Entity<ProbeEntity>(Room.Node, name, at, new Vector2(size, size));
            e.kind = kind;
            e.accepts = accepts;
            e.offers = Offers;
            e.Init(); // already initialised on registration with the default kind; set the chosen one
            return e;
        }

        /// <summary>
        /// The offset puts the pivot at the bottom centre, so a thing at (0, 0.5) covers y 0.5 to
        /// 1.5 and a finger at (0, 1) hits its middle.
        /// </summary>
        public T Thing<T>(string name, Vector3 at) where T : IObject, new()
        {
            var o = Rig.Entity<T>(Room.Node, name, at, new Vector2(1, 1), new Vector2(0, 0.5f));
            o.releasedClip = Rig.Clip("drop");
            return o;
        }
    }

    /// <summary>
    /// The flags run Top, Middle, Back, and the asked names end at the first true flag: [false,
    /// true, true] asks Top, then Middle, and leaves Back out.
    /// </summary>
    public static TheoryData<bool[], string[], string?> Offers => new()
    {
        // which of Top (z 1), Middle (z 10), Back (z 20) accept; who is asked; who takes it
        { [true, true, true], ["Top"], "Top" },
        { [false, true, true], ["Top", "Middle"], "Middle" },
        { [false, false, true], ["Top", "Middle", "Back"], "Back" },
        { [false, false, false], ["Top", "Middle", "Back"], null },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_released_object_is_offered_front_to_back_until_one_accepts(bool[] accepts, string[] asked, string? taker)
    {
        var s = new Scene();
        // Created back to front, so the query's depth order, not creation order, decides.
        s.Receiver("Back", new Vector3(0, 1, 20), ID.WALL, accepts[2]);
        // The three receivers have three different kinds, all let through by the release filter,
        // so one ordering by depth has to hold across kinds.
        s.Receiver("Middle", new Vector3(0, 1, 10), ID.GROUND, accepts[1]);
        s.Receiver("Top", new Vector3(0, 1, 1), ID.GROUNDSURFACE, accepts[0]);
        var cup = s.Thing<IOSimple>("Cup", new Vector3(0, 0.5f, 0));
        // Drops whatever was played during setup, so the history compared below holds only sounds
        // of the release.
        s.Rig.World.Audio.History.Clear();

        cup.OnReleased();

        Assert.Equal(asked, s.Offers);
        var interactions = s.Rig.Events.Where(e => e.Name == "Interaction").ToList();
        if (taker is null)
        {
            // A refusal by all receivers must leave no trace: the event and the drop sound belong
            // to an accepted offer, not to the act of letting go.
            Assert.Empty(interactions);
            Assert.Empty(s.Rig.World.Audio.History);
            return;
        }
        // Args alternate label and value, so the taker's name is the fourth entry; Single also
        // fails if the release was logged twice.
        Assert.Equal(["Interactee", "Cup", "Interactor", taker], Assert.Single(interactions).Args);
        Assert.Equal(["drop"], s.Rig.World.Audio.History);
        Assert.Contains($"Cup handled By {taker} (ProbeEntity)", s.Rig.Debug);
    }

    [Fact]
    public void Kinds_outside_the_release_filter_and_kind_zero_are_never_offered()
    {
        var s = new Scene();
        // NoKind and Cupboard stand in front of the wall and would accept. Were either one offered
        // the cup, it would take it first and the wall would not be asked, so the single entry
        // "Wall" proves both were skipped.
        s.Receiver("NoKind", new Vector3(0, 1, 1), 0, accepts: true);
        s.Receiver("Cupboard", new Vector3(0, 1, 2), Airport.ID.CUP, accepts: true);
        s.Receiver("Wall", new Vector3(0, 1, 3), ID.WALL, accepts: true);
        var cup = s.Thing<IOSimple>("Cup", new Vector3(0, 0.5f, 0));
        cup.OnReleased();
        Assert.Equal(["Wall"], s.Offers);
    }

    /// <summary>
    /// Depths a small step apart form one run, sorted by distance. In the first row 5.00, 5.05 and
    /// 5.10 chain through 0.05 steps, so the ends share a run although they are 0.10 apart; in the
    /// second row a direct gap of 0.10 splits them and depth decides. The third row has two runs,
    /// each sorted on its own: R1 before R0, then R3 before R2.
    /// </summary>
    public static TheoryData<float[], float[], string[]> Runs => new()
    {
        // depths; distances of the node from the object along x; expected offer order
        { [5.00f, 5.05f, 5.10f], [2f, 0.5f, 1f], ["R1", "R2", "R0"] },
        { [5.00f, 5.10f], [2f, 0.5f], ["R0", "R1"] },
        { [5.00f, 5.05f, 6f, 6.01f], [2f, 1f, 3f, 0.5f], ["R1", "R0", "R3", "R2"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Near_equal_depths_are_offered_nearest_first(float[] depths, float[] distances, string[] order)
    {
        var s = new Scene();
        // Size 8 makes even the node farthest to the side reach the cup: at x 3 its box covers x
        // -1 to 7. All refuse, so the offers run through the whole list.
        for (int i = 0; i < depths.Length; i++) s.Receiver("R" + i, new Vector3(distances[i], 0, depths[i]), ID.WALL, accepts: false, size: 8);
        var cup = s.Thing<IOSimple>("Cup", new Vector3(0, 0, 5));
        cup.OnReleased();
        Assert.Equal(order, s.Offers);
    }

    [Fact]
    public void Equal_distances_never_swap_within_a_run()
    {
        var s = new Scene();
        // A and B lie 1 to either side of the cup and C only 0.5 above it, with depths 0.01 apart
        // at most, so the three form one run.
        var a = s.Receiver("A", new Vector3(1, 0, 5), ID.WALL, accepts: false);
        var b = s.Receiver("B", new Vector3(-1, 0, 5), ID.WALL, accepts: false);
        var c = s.Receiver("C", new Vector3(0, 0.5f, 5.01f), ID.WALL, accepts: false);
        var cup = s.Thing<IOSimple>("Cup", new Vector3(0, 0, 5));
        Platform.Physics.Collider[] buffer = [b.MainCollider!, a.MainCollider!, c.MainCollider!];
        // Sorts the buffer in place by exchange, not by shifting: B and C trade places, turning
        // [B, A, C] into [C, A, B]. A stable sort would give [C, B, A], and the offer order would
        // change with it.
        cup.SortColliders(3, buffer);
        // C swaps to the front past A and B; A and B, equally far, are then never swapped with each other.
        Assert.Equal(["C", "A", "B"], buffer.Select(x => x.Node.Name));
        Platform.Physics.Collider[] still = [b.MainCollider!, a.MainCollider!];
        // With no nearer third collider to trade with, the equal pair must stay as given, B before
        // A.
        cup.SortList(still, 0, 1);
        Assert.Equal(["B", "A"], still.Select(x => x.Node.Name));
    }

    // Where the finger lets go (the prop hangs 0.5 below it); where the prop's bottom-centre comes to rest
    // (y null: a fall to the back of the band, a little spread); whether it lands with a thud.
    public static TheoryData<string, Vector2, float, float?, bool> Strays => new()
    {
        { "in the air, nothing below", new Vector2(1, 2), 1, null, true },
        { "above the top of the window", new Vector2(2, 9), 2, null, true },
        { "below the floor", new Vector2(-2, -7.5f), -2, -5, false },
        { "far past the room's end", new Vector2(200, -3), 26.5f, -3.5f, false },
        { "far past the room's end, high up", new Vector2(-200, 40), -26.5f, null, true },
    };

    /// <summary>
    /// Sideways the room ends at x -27 and 27 and the prop is 1 wide, so a finger at 200 leaves it
    /// at 26.5. Downwards, a finger at -7.5 puts the bottom at -8, which is brought up to the
    /// floor's front edge at -5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strays))]
    public void A_prop_let_go_where_nothing_takes_it_is_caught_by_the_floor_inside_the_room(string where, Vector2 letGo, float x, float? y, bool thud)
    {
        var s = new Scene();
        var cup = s.Rig.Prop(s.Room.Node, "Cup", new Vector3(0, -4, 0));
        s.Rig.Step();
        // Cleared after the prop's first step, so a ground_hit found at the end comes from the
        // drag and the fall.
        s.Rig.World.Audio.History.Clear();
        s.Rig.Drag(s.Room, new Vector2(0, -3.5f), letGo);
        s.Rig.Settle(cup);

        var floor = s.Room.mainGround!;
        Assert.True(MathF.Abs(x - cup.Node.Position.X) < 0.01f, $"{where}: x {cup.Node.Position.X}, not {x}");
        // A given y is an exact resting place, reached without a fall. Otherwise the prop lands in
        // a strip just inside the back edge: with the floor's top at -2, its bottom ends between
        // -2.5 and -2.05.
        if (y is { } rest) Assert.Equal(rest, cup.Bottom, 3);
        else Assert.InRange(cup.Bottom, floor.Top - 0.5f, floor.Top - 0.05f);
        // Depth must follow from where the prop stands on the band, or it would be drawn and
        // picked in the wrong order: a bottom at -5, the front edge, belongs to z 0.
        Assert.Equal(floor.GetZOrder(cup.Bottom), cup.Node.Position.Z, 3);
        Assert.Equal(thud, s.Rig.World.Audio.History.Contains("ground_hit"));
        Assert.Contains($"Cup caught by Floor (IEMainGround)", s.Rig.Debug);
        // Within a child's reach again: inside the room, and a finger on it picks it.
        var area = s.Room.Node.GetComponent<Platform.Physics.BoxCollider>()!.Bounds;
        // Checks two opposite corners, so the whole prop lies inside the room's box and not just
        // its pivot.
        Assert.True(area.Contains(new Vector2(cup.Left, cup.Bottom)) && area.Contains(new Vector2(cup.Right, cup.Top)), where);
        // Probes half a unit above the bottom, the middle of the prop, and wants it first among
        // the listeners there, so nothing else gets the finger before it.
        Assert.Same(cup, s.Room.iInputSystem!.OverlappingListeners(new Vector2(cup.Node.Position.X, cup.Bottom + 0.5f)).First());
    }

    [Fact]
    public void A_prop_let_go_above_the_room_falls_onto_the_shelf_below_it_as_off_a_wall()
    {
        var s = new Scene();
        var shelf = s.Rig.Entity<IEGroundSurface>(s.Room.Node, "Shelf", new Vector3(3, 0, 15), new Vector2(4, 0.6f));
        var cup = s.Rig.Prop(s.Room.Node, "Cup", new Vector3(0, -4, 0));
        s.Rig.Step();
        s.Rig.World.Audio.History.Clear();
        // The finger ends at y 9, so the prop's bottom is at 8.5, above the room's box, which ends
        // at 6. The shelf spans x 1 to 5, so a straight fall at x 3 meets it before the floor.
        s.Rig.Drag(s.Room, new Vector2(0, -3.5f), new Vector2(3, 9));
        s.Rig.Settle(cup);
        // The shelf must become the prop's parent; resting at the right height alone would not
        // show that the shelf took it.
        Assert.Same(shelf, cup.Parent);
        Assert.Equal(shelf.Top, cup.Bottom, 3);
        Assert.Equal(3f, cup.Node.Position.X, 2);
        Assert.Contains("ground_hit", s.Rig.World.Audio.History);
        Assert.Contains("Cup handled by Shelf", s.Rig.Debug);
    }

    [Fact]
    public void The_rooms_first_drop_leaves_a_prop_placed_in_the_air_but_brings_one_placed_outside_the_room_in()
    {
        // A bare Rig, because both props have to be in the room before Attach and the first step
        // set off its opening drop.
        var rig = new Rig();
        var room = rig.Room();
        var sign = rig.Prop(room.Node, "Sign", new Vector3(3, 2, 4));
        var lost = rig.Prop(room.Node, "Lost", new Vector3(40, 2, 4));
        rig.Attach(room);
        rig.Step();
        rig.Settle(lost);
        // Compared exactly: a prop inside the room must not shift at all, even with nothing under
        // it.
        Assert.Equal(new Vector3(3, 2, 4), sign.Node.Position);
        // The room's half width of 27 less half the prop's width gives 26.5, the same limit as for
        // a drag.
        Assert.Equal(26.5f, lost.Node.Position.X, 3);
        Assert.InRange(lost.Bottom, room.mainGround!.Bottom, room.mainGround.Top);
    }

    [Fact]
    public void In_a_room_without_a_floor_a_prop_let_go_over_nothing_says_so_and_waits_to_be_picked_again()
    {
        var rig = new Rig();
        var room = rig.Room(floor: false);
        var cup = rig.Prop(room.Node, "Cup", new Vector3(0, -4, 0));
        rig.Attach(room);
        rig.Step();
        rig.Drag(room, new Vector2(0, -3.5f), new Vector2(1, 2));
        // Errors holds messages of level Warning and above, so the missing floor has to be
        // reported there and not as a debug line.
        Assert.Contains(rig.Errors, e => e == "Cup was let go where nothing takes it and its room has no floor to catch it");
        // With nothing to set a new depth, the prop keeps the one it had while dragged; its pivot
        // hangs 0.5 below the finger's y 2, hence 1.5 on the next line.
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, cup.Node.Position.Z);
        Assert.Equal(1.5f, cup.Node.Position.Y, 2);
        Assert.Same(cup, room.iInputSystem!.OverlappingListeners(new Vector2(1, 2)).First());
    }

    /// <summary>
    /// At 60 steps a second 14 frames last 0.233 s and 15 last 0.25 s, so the two middle rows pin
    /// the limit between them.
    /// </summary>
    public static TheoryData<int, bool> Holds => new() { { 1, true }, { 10, true }, { 14, true }, { 15, false }, { 40, false } };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_short_still_press_is_a_tap_and_a_longer_one_a_release(int frames, bool tap)
    {
        var s = new Scene();
        s.Receiver("Wall", new Vector3(0, 1, 20), ID.WALL, accepts: true, size: 8);
        var prop = s.Thing<ProbeProp>("Sign", new Vector3(0, 0.5f, 0));
        prop.tapAnswer = true;
        s.Rig.Down(s.Room, new Vector2(0, 1));
        s.Rig.Step();
        // Together with the step before, this puts exactly the given number of frames between the
        // handling of down and up; for 1 it steps zero times.
        s.Rig.Step(frames - 1);
        s.Rig.Up(s.Room, new Vector2(0, 1));
        s.Rig.Step();
        Assert.Equal(tap ? 1 : 0, prop.taps);
        // Tap and release exclude each other: a tap asks no receiver and plays no drop sound, and
        // a release adds nothing to taps.
        Assert.Equal(tap ? [] : ["Wall"], s.Offers);
        Assert.Equal(!tap, s.Rig.World.Audio.History.Contains("drop"));
    }

    [Fact]
    public void A_press_that_moved_the_object_is_a_release_however_short()
    {
        var s = new Scene();
        s.Receiver("Wall", new Vector3(0, 1, 20), ID.WALL, accepts: true, size: 8);
        var prop = s.Thing<ProbeProp>("Sign", new Vector3(0, 0.5f, 0));
        prop.tapAnswer = true;
        // The handlers are called with no step between them, so the press takes no time and only
        // the 0.02 shift can make it a release.
        prop.OnPointerDown(new Vector2(0, 1), 0);
        prop.Node.LocalPosition += new Vector3(0.02f, 0, 0);
        prop.OnPointerUp(new Vector2(0, 1), 0);
        Assert.Equal(0, prop.taps);
        Assert.Equal(["Wall"], s.Offers);
    }

    [Fact]
    public void An_object_never_touched_is_not_tapped_when_the_room_drops_it_at_start()
    {
        var rig = new Rig();
        var room = rig.Room();
        // At the origin the prop's place equals a default Vector3, so a press position that was
        // never set would look like a press that did not move.
        var prop = rig.Entity<ProbeProp>(room.Node, "AtOrigin", Vector3.Zero, new Vector2(1, 1));
        prop.tapAnswer = true;
        rig.Attach(room);
        rig.Step();
        Assert.Equal(0, prop.taps);
    }

    [Fact]
    public void A_static_object_keeps_its_place_when_pressed_and_is_offered_to_nothing()
    {
        var s = new Scene();
        s.Receiver("Wall", new Vector3(0, 1, 20), ID.WALL, accepts: true, size: 8);
        var shelf = s.Rig.Entity<IEGroundSurface>(s.Room.Node, "Shelf", new Vector3(0, -0.2f, 2), new Vector2(3, 0.4f));
        var sign = s.Thing<ProbeProp>("Sign", new Vector3(0, 0, 1));
        // Keeps the world position, so the local one becomes (0, 0.2, -1); it is read below only
        // after this, as the value that must survive the press.
        sign.Node.SetParent(shelf.Node, keepWorld: true);
        sign.isStatic = true;
        // Gives the sign a pick sound, so the empty history below means it was not picked up, not
        // merely that it had no clip.
        sign.pickClip = Rig.Clip("pick");
        var before = sign.Node.LocalPosition;
        s.Rig.World.Audio.History.Clear();

        s.Rig.Down(s.Room, new Vector2(0, 0.5f));
        // 30 frames are past the tap limit, so a movable prop would be released here and the wall
        // behind would be asked.
        s.Rig.Step(30);
        s.Rig.Up(s.Room, new Vector2(0, 0.5f));
        s.Rig.Step();

        Assert.Same(shelf.Node, sign.Node.Parent);
        Assert.Equal(before, sign.Node.LocalPosition);
        Assert.Empty(s.Offers);
        Assert.Empty(s.Rig.World.Audio.History);
        Assert.Equal(0, sign.taps);
    }

    [Fact]
    public void Hover_tracks_one_target_while_dragging_and_a_refused_stay_exits_for_one_step()
    {
        var s = new Scene();
        var head = s.Receiver("Head", new Vector3(0, 1, 5), Airport.ID.CHARACTER_HEAD, accepts: false, size: 2);
        var cup = s.Thing<HoverProp>("Cup", new Vector3(-5, 0.5f, 0));
        // Lets the head's kind through the hover filter, which is separate from the release
        // filter.
        cup.onHoverFilter.AddInteractors(Airport.ID.CHARACTER_HEAD);
        s.Rig.Down(s.Room, new Vector2(-5, 1));
        s.Rig.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 0.5 bring the finger from x -5 to 0, the middle of the head, whose box
            // covers x -1 to 1.
            s.Rig.Move(s.Room, new Vector2(-5 + i * 0.5f, 1));
            s.Rig.Step();
        }
        s.Rig.Step(30);
        Assert.Same(head, cup.Target);
        // Thirty more steps over the same head must count as stays; a second enter would mean the
        // target was lost and found again.
        Assert.Equal(1, cup.enters);
        Assert.True(cup.stays > 0);

        // A false answer from OnHoverStay gives up the target with an exit although the head is
        // still under the cup. The next step finds no target and enters again, so enters reaches 2
        // while exits is 1.
        cup.keep = false;
        s.Rig.Move(s.Room, new Vector2(0.01f, 1));
        s.Rig.Step();
        Assert.Null(cup.Target);
        Assert.Equal(1, cup.exits);
        cup.keep = true;
        s.Rig.Move(s.Room, new Vector2(0.02f, 1));
        s.Rig.Step();
        Assert.Same(head, cup.Target);
        Assert.Equal(2, cup.enters);

        // Letting go ends the hover before the receivers are asked.
        s.Rig.Up(s.Room, new Vector2(0.02f, 1));
        s.Rig.Step();
        Assert.Null(cup.Target);
        // Exits now match enters, so the release closed the second hover exactly once.
        Assert.Equal(2, cup.exits);
    }

    /// <summary>
    /// Counts the hover callbacks and lets a test refuse a stay through keep. Target opens the
    /// inherited hoverInteractor to the assertions.
    /// </summary>
    public class HoverProp : IOSimple
    {
        public int enters, stays, exits;
        public bool keep = true;

        public IEntity? Target => hoverInteractor;

        public override bool OnHoverEnter(IEntity interactor)
        {
            enters++;
            return true;
        }

        public override bool OnHoverStay(IEntity interactor)
        {
            stays++;
            return keep;
        }

        public override bool OnHoverExit(IEntity interactor)
        {
            exits++;
            return true;
        }
    }
}
