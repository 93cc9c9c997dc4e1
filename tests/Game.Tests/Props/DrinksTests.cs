/*
 * Exercises drinkware in small rooms built from scene text: hanging on the rail, filling in the
 * machine, drinking at a character's mouth, and how large things are to the touch. Each test
 * builds its own Play, through Cafe or directly, so no room is shared between tests. Some drive it
 * as a finger would, with Carry, Tap, Down, Move and Up; others call handlers such as
 * OnHandleInteractor or OnHoverStay themselves, where an exact position or frame length matters.
 * Timed results are checked by stepping frames, often once before the second is over and again
 * after it.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>
/// Cups, glasses, the juice machine and the cup rail from their templates. The rail stands at (0, 1.2) on
/// the wall; its places are 1 wide and start at its hooks, x -1.4, -0.4, 0.6 and 1.6. The machine stands on
/// the floor's back line at x 5, its spout over (5, -1.94).
/// </summary>
public class DrinksTests
{
    /// <summary>
    /// Serves both as a world x, when a cup is let go, and as an x local to the rail, when its
    /// LocalPosition is checked. The two agree because Cafe puts the rail at x 0; a rail moved
    /// sideways would need its own x added to the world positions.
    /// </summary>
    private const float RailLeft = -1.4f;

    /// <summary>
    /// The loose cup and glass start on the floor, well to the left of the machine and below the
    /// rail, so neither begins in a place under test. Extra scene entries in more are added after
    /// these four, and their names must differ from these for Get to tell them apart.
    /// </summary>
    private static Play Cafe(params string[] more) => new(
        [Of("props/cup-rail", "Rail", 0, 1.2f, 11), Of("props/juice-machine", "Machine", 5, -2.4f),
         Of("props/cup", "Cup", -5, -4.5f), Of("props/glass", "Glass", -7, -4.5f), .. more]);

    /// <summary>
    /// Gives null when the renderer has no sprite, which then fails the comparison with a picture
    /// name. A node without a SpriteRenderer throws instead, since the ! only quiets the compiler.
    /// </summary>
    private static string? Picture(IEntity e) => e.Node.GetComponent<SpriteRenderer>()!.sprite?.Name;

    /// <summary>
    /// Cup and glass keep their fullness in differently named members, so the tests that run over
    /// both go through here. Any other kind throws, so that a wrong object is not taken for an
    /// empty one.
    /// </summary>
    private static bool IsFull(IObject o) => o switch
    {
        IOCup cup => cup.IsFilled,
        IOGlass glass => glass.glassFilled,
        _ => throw new ArgumentException(o.ToString()),
    };

    /// <summary>Puts the container in the machine by hand, taps the machine, and waits out the second.</summary>
    private static void Fill(Play p, IObject container)
    {
        var machine = p.Get<IOJuiceMachine>("Machine");
        // The container goes to the lower part of the machine and the tap lands in the upper part,
        // 1.2 higher, to keep the finger off the container that now stands there.
        p.Carry(container, Middle(machine) + new Vector2(0, -0.6f));
        Assert.Same(machine, container.Parent);
        p.Rig.Tap(p.Room, Middle(machine) + new Vector2(0, 0.6f));
        // Seventy steps outlast the pour: the test of the pour itself finds the container full 67
        // steps after the finger lifts.
        p.Rig.Step(70);
        Assert.True(IsFull(container), $"{container.Node.Name} was not filled");
    }

    /// <summary>
    /// The widths are counted from the first hook. At 2.4 the cup is at x 1.0, 0.4 from hook 2 (x
    /// 0.6) and 0.6 from hook 3 (x 1.6), so it takes place 2; at 2.6 those distances swap and it
    /// takes place 3. Plain rounding would turn 3.99 into 4 and -0.7 into -1, so the place must
    /// also stay within 0 to 3.
    /// </summary>
    [Theory]
    // Each place's hook is at its left edge: the cup hangs from the hook nearest it.
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(0.1f, 0)]
    [InlineData(3.99f, 3)]
    // Let go past either end it hangs at the end place, never off the rail.
    [InlineData(-0.7f, 0)]
    [InlineData(5.3f, 3)]
    public void A_cup_on_the_rail_hangs_empty_from_the_hook_nearest_it(float widths, int place)
    {
        var p = Cafe();
        var rail = p.Get<IECupHolder>("Rail");
        var cup = p.Get<IOCup>("Cup");
        Assert.Equal(ID.HANGING, rail.id);
        Assert.Equal(ID.CUP, cup.id);
        cup.Node.Position = new Vector3(RailLeft + widths, 0.8f, -45);

        // The handler is called without a finger, so the cup is judged from exactly the position
        // set above, with no trailing behind a drag.
        Assert.True(cup.OnHandleInteractor(rail));
        p.Rig.Settle(cup);

        Assert.Same(rail, cup.Parent);
        Assert.Equal(place, rail.SlotOf(cup));
        Assert.Equal(RailLeft + place, cup.LocalPosition.X, 4);
        Assert.Equal((0f, -0.1f), (cup.LocalPosition.Y, cup.LocalPosition.Z));
        Assert.Equal(IOCup.STATE_HANGING, cup.StateIndex);
        Assert.Equal("props/drinks/cup-hanging", Picture(cup));
        Assert.False(cup.IsFilled);
        // It hangs by its handle from the hook drawn there.
        var hook = rail.Node.GetComponent<SpriteRenderer>()!.sprite!.Markers[$"hook-{place + 1}"];
        // Markers are numbered from 1 and places from 0, hence the + 1 in the name.
        Assert.Equal(RailLeft + place, hook.X, 3);
        // With the handle at the sprite's pivot, putting the cup's node on a hook is enough to
        // hang it there. A picture with its handle elsewhere would look detached although the
        // positions checked above were right.
        Assert.True(p.Sprite("props/drinks/cup-hanging").Markers["hook"].Length() < 1e-3f, "the hanging cup's handle is not at its pivot");
    }

    [Fact]
    public void Cups_let_go_on_the_rail_by_a_finger_take_one_hook_each_and_a_full_rail_refuses_the_fifth()
    {
        var p = Cafe(Of("props/cup", "Second", -3, -4.5f), Of("props/cup", "Third", -1, -4.5f),
            Of("props/cup", "Fourth", 1, -4.5f), Of("props/cup", "Fifth", 3, -4.5f));
        var rail = p.Get<IECupHolder>("Rail");
        var cups = new[] { "Cup", "Second", "Third", "Fourth", "Fifth" }.Select(p.Get<IOCup>).ToArray();
        var places = new List<int>();
        // Sounds hands over what was heard since the last call, so calling it here throws away
        // anything from the setup and leaves only the cups' own sounds for the check below.
        p.Sounds();
        // Every one let go over the second hook: each after the first goes to the nearest free place.
        foreach (var cup in cups.Take(4))
        {
            p.Carry(cup, new Vector2(RailLeft + 1.3f, 0.9f));
            Assert.Same(rail, cup.Parent);
            places.Add(rail.SlotOf(cup));
        }
        // Places 0 and 2 are both one place away from place 1, and the lower is expected first,
        // even though the finger, at 1.3 widths, is nearer to hook 2 (0.7) than to hook 0 (1.3).
        Assert.Equal([1, 0, 2, 3], places);
        Assert.Contains(p.Sounds(), s => s.Clip == "Audio/ceramic_impact");

        p.Carry(cups[4], new Vector2(RailLeft + 1.3f, 0.9f));
        Assert.NotSame(rail, cups[4].Parent);
        Assert.Equal(-1, rail.SlotOf(cups[4]));

        // Picked off the rail, a cup frees its hook and shows its plain look again.
        p.Rig.Down(p.Room, Middle(cups[0]));
        // One step after the press, with the finger not yet moved, the hook must already be free:
        // the place is given up on picking the cup up, not on putting it down elsewhere.
        p.Rig.Step();
        Assert.Equal(IOCup.STATE_DEFAULT, cups[0].StateIndex);
        Assert.Equal(-1, rail.SlotOf(cups[0]));
        for (int i = 1; i <= 20; i++) { p.Rig.Move(p.Room, new Vector2(-6 + i * 0.1f, -4)); p.Rig.Step(); }
        p.Rig.Step(30);
        p.Rig.Up(p.Room, new Vector2(-4, -4));
        p.Rig.Step(30);
        Assert.Null(cups[0].Parent as IECupHolder);
        // Released half way between hook 3 and the rail's end, the fifth cup still lands in place
        // 1, the only one free since the first cup left it.
        p.Carry(cups[4], new Vector2(RailLeft + 3.5f, 0.9f));
        Assert.Equal(1, rail.SlotOf(cups[4]));
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_hanging_cup_is_touched_where_it_is_drawn_below_its_hook()
    {
        var p = Cafe();
        var rail = p.Get<IECupHolder>("Rail");
        var cup = p.Get<IOCup>("Cup");
        p.Carry(cup, new Vector2(RailLeft + 0.3f, 0.9f));
        Assert.Same(rail, cup.Parent);
        var drawn = cup.Node.GetComponent<SpriteRenderer>()!.Bounds;
        var touch = cup.TouchCollider.Bounds;
        // A hanging cup has its pivot at the handle and is drawn below it, so a touch area left
        // where it was for a standing cup could miss the picture.
        Assert.True(touch.Contains(drawn.Center), $"the touch area {touch.Min}..{touch.Max} misses the cup drawn at {drawn.Center}");
        Assert.True(touch.Size.X >= IObject.MIN_TOUCH_SIZE - 1e-4f && touch.Size.Y >= IObject.MIN_TOUCH_SIZE - 1e-4f);
    }

    [Fact]
    public void A_glass_never_hangs_on_the_rail()
    {
        var p = Cafe();
        var rail = p.Get<IECupHolder>("Rail");
        var glass = p.Get<IOGlass>("Glass");
        Assert.Equal(ID.GLASS, glass.id);
        // The refusal is checked from both sides, the glass's own release filter and the rail's
        // handler, and then once more with a real drag.
        Assert.False(glass.onReleaseFilter.IsMatch(ID.HANGING));
        Assert.False(rail.OnHandleInteractee(glass));
        p.Carry(glass, new Vector2(RailLeft + 0.5f, 0.9f));
        Assert.NotSame(rail, glass.Parent);
        Assert.Equal("props/drinks/glass-empty", Picture(glass));
    }

    [Theory]
    [InlineData("Cup", "props/drinks/cup-filled", 0.3019f)]
    [InlineData("Glass", "props/drinks/glass-filled", 1f)]
    public void A_container_in_the_machine_is_filled_a_second_after_a_tap_with_the_pour_in_its_colour(string name, string full, float red)
    {
        var p = Cafe();
        var machine = p.Get<IOJuiceMachine>("Machine");
        var container = p.Get<IObject>(name);
        var stream = machine.juiceAnimation!;
        Assert.Equal(ID.JUICE_MACHINE, machine.id);
        Assert.True(machine.isStatic);
        Assert.Equal("props/drinks/juice-machine", Picture(machine));

        p.Carry(container, Middle(machine) + new Vector2(0.3f, -0.5f));
        Assert.Same(machine, container.Parent);
        // Its node stands on the machine's tray, under the spout.
        Assert.Equal(machine.baseLine, container.LocalPosition);
        // The stream takes the drink's colour as soon as the container is put in, before any tap,
        // so the pour is right from its first frame.
        Assert.Equal(red, stream.Node.GetComponent<SpriteRenderer>()!.color.R, 3);
        p.Sounds();
        p.Rig.Lines.Clear();

        // The tap is played frame by frame so that the steps after the release can be counted. The
        // picture changes within one step, the stream's animator reaches Pour by the next, and the
        // fill must come between step 57 (1 + 1 + 55) and step 67.
        p.Rig.Down(p.Room, Middle(machine) + new Vector2(0, 0.6f));
        p.Rig.Step();
        p.Rig.Up(p.Room, Middle(machine) + new Vector2(0, 0.6f));
        p.Rig.Step();
        Assert.Equal("props/drinks/juice-machine-on", Picture(machine));
        Assert.Contains(("Audio/coffee machine", "Room/Machine"), p.Sounds());
        p.Rig.Step();
        Assert.True(stream.Animator!.IsInState("Pour"));
        if (name == "Cup") Assert.Contains("filling", p.Rig.Debug);

        p.Rig.Step(55);
        Assert.False(IsFull(container), "filled before the second was over");
        p.Rig.Step(10);
        Assert.True(IsFull(container));
        Assert.Equal(full, Picture(container));
        Assert.Same(machine, container.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void The_machine_takes_one_container_and_the_second_goes_on_to_the_floor_below()
    {
        var p = Cafe();
        var machine = p.Get<IOJuiceMachine>("Machine");
        var cup = p.Get<IOCup>("Cup");
        var glass = p.Get<IOGlass>("Glass");
        Assert.False(machine.IsOccupied());
        p.Carry(cup, Middle(machine) + new Vector2(0, -0.5f));
        Assert.True(machine.IsOccupied());
        Assert.False(machine.OnHandleInteractee(glass));
        p.Carry(glass, Middle(machine) + new Vector2(0, -0.5f));
        Assert.NotSame(machine, glass.Parent);
        // Single fails on two containers as well as on none, so this also proves that the glass
        // was not added beside the cup. Children without an IObject give null, which the pattern
        // passes over.
        Assert.Same(cup, machine.Node.Children.Select(c => c.GetComponent<IObject>()).Single(o => o is IOCup or IOGlass));
        // Nothing else is put under the spout.
        var bag = p.Rig.Prop(p.Room.Node, "Bag", new Vector3(-9, -4.5f, 0));
        p.Rig.Step();
        // The cup's path now runs through the machine because it became the machine's child. It is
        // selected before the bag is offered, so that the bag is turned down for its kind and not
        // for want of room.
        p.Get<IOCup>("Machine/Cup").OnSelected();
        Assert.False(machine.OnHandleInteractee(bag));
    }

    [Fact]
    public void A_tap_on_the_empty_machine_pours_for_nobody_and_the_next_cup_waits_for_its_own_tap()
    {
        var p = Cafe();
        var machine = p.Get<IOJuiceMachine>("Machine");
        var cup = p.Get<IOCup>("Cup");
        p.Sounds();
        p.Rig.Tap(p.Room, Middle(machine));
        Assert.Contains(("Audio/coffee machine", "Room/Machine"), p.Sounds());
        Assert.Equal("props/drinks/juice-machine-on", Picture(machine));
        p.Rig.Step(5);

        p.Carry(cup, Middle(machine) + new Vector2(0, -0.5f));
        // Long enough for a pour to finish. The cup must stay empty because a tap serves only the
        // container that was in the machine when it came.
        p.Rig.Step(90);
        Assert.False(cup.IsFilled);
        Assert.Equal("props/drinks/cup-empty", Picture(cup));
        p.Rig.Tap(p.Room, Middle(machine) + new Vector2(0, 0.6f));
        p.Rig.Step(65);
        Assert.True(cup.IsFilled);
    }

    /// <summary>
    /// With false the cup leaves first and the empty machine is tapped afterwards; with true it
    /// leaves 20 steps into a pour already running, and no second tap is made. Either way the 90
    /// steps that follow cover the moment when the fill would have come.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cup_taken_out_of_the_machine_is_not_filled_where_it_went(bool duringThePour)
    {
        var p = Cafe();
        var machine = p.Get<IOJuiceMachine>("Machine");
        var cup = p.Get<IOCup>("Cup");
        p.Carry(cup, Middle(machine) + new Vector2(0, -0.5f));
        if (duringThePour)
        {
            p.Rig.Tap(p.Room, Middle(machine) + new Vector2(0, 0.6f));
            p.Rig.Step(20);
        }
        p.Carry(cup, new Vector2(-4, -4));
        // Passes for a cup with no parent and for one resting on anything else; only the machine
        // as parent fails it.
        Assert.Null(cup.Parent is IOJuiceMachine ? cup.Parent : null);
        if (!duringThePour) p.Rig.Tap(p.Room, Middle(machine) + new Vector2(0, 0.6f));
        p.Rig.Step(90);
        Assert.False(cup.IsFilled);
        Assert.Equal(IOCup.STATE_DEFAULT, cup.StateIndex);
    }

    [Fact]
    public void A_filled_cup_on_the_rail_is_emptied()
    {
        var p = Cafe();
        var cup = p.Get<IOCup>("Cup");
        Fill(p, cup);
        p.Carry(cup, new Vector2(RailLeft + 0.5f, 0.9f));
        Assert.IsType<IECupHolder>(cup.Parent);
        Assert.False(cup.IsFilled);
        // Picking the cup up ends the hanging state, which shows that the juice is really gone and
        // not merely hidden by the hanging picture.
        p.Rig.Down(p.Room, Middle(cup));
        p.Rig.Step();
        Assert.Equal(IOCup.STATE_DEFAULT, cup.StateIndex);
    }

    [Theory]
    [InlineData("Cup", "props/drinks/cup-empty")]
    [InlineData("Glass", "props/drinks/glass-empty")]
    public void A_filled_drink_held_at_a_mouth_for_more_than_a_second_is_drunk_with_the_drinking_sound(string name, string empty)
    {
        var p = Cafe(Monster("Gulpy", -2));
        var head = p.Get<IOCharacter_Custom>("Gulpy").head!;
        var container = p.Get<IObject>(name);
        Fill(p, container);
        p.Sounds();

        var grip = Middle(container);
        p.Rig.Down(p.Room, grip);
        p.Rig.Step();
        for (int i = 1; i <= 20; i++)
        {
            // The finger is moved in twentieths of the way, one step each, so the container is
            // dragged across to the mouth rather than appearing there.
            p.Rig.Move(p.Room, Vector2.Lerp(grip, At(head), i / 20f));
            p.Rig.Step();
        }
        // Over the mouth now (it trails the finger a little); not yet a second there.
        p.Rig.Step(30);
        Assert.True(IsFull(container), "drunk before a second at the mouth");
        p.Rig.Step(60);
        Assert.False(IsFull(container));
        Assert.Equal(empty, Picture(container));
        Assert.Contains(("Audio/drinking", head.Node.Path), p.Sounds());
        // Still held there empty, nothing more happens.
        p.Rig.Step(90);
        // The check above already collected the first drinking sound, so this one hears only the
        // last 90 steps: an empty container held at the mouth must not be drunk again.
        Assert.DoesNotContain(p.Sounds(), s => s.Clip == "Audio/drinking");
        p.Rig.Up(p.Room, At(head));
        p.Rig.Step(30);
        Assert.Empty(p.Rig.Errors);
    }

    [Theory]
    [InlineData("Cup")]
    [InlineData("Glass")]
    public void The_drinking_second_is_counted_by_the_clock_not_by_the_frame_being_drawn(string name)
    {
        var p = Cafe(Monster("Gulpy", -2));
        var head = p.Get<IOCharacter_Custom>("Gulpy").head!;
        var container = p.Get<IObject>(name);
        Fill(p, container);
        // The container still stands in the machine; the head is handed to the hover handlers
        // directly, which leaves the length of each frame as the only thing that varies.
        Assert.True(container.OnHoverEnter(head));
        // A run of short frames, then one long one: 0.6 s at the mouth in all, though 71 frames of the
        // last one's length would be seven.
        for (int i = 0; i < 70; i++)
        {
            // 70 frames of 1/140 s make 0.5 s, and the 0.1 s frame after them makes 0.6 s.
            // Counting frames and multiplying by the latest length would give 71 x 0.1 = 7.1 s and
            // empty the container far too early.
            p.Rig.World.Step(1f / 140f);
            Assert.True(container.OnHoverStay(head));
        }
        p.Rig.World.Step(0.1f);
        Assert.True(container.OnHoverStay(head));
        Assert.True(IsFull(container), "drunk after 0.6 s");
        // 22 frames of 1/60 s bring the total to about 0.967 s, still short of the second, so the
        // hover must go on; the last 1/30 s completes it.
        for (int i = 0; i < 22; i++)
        {
            p.Rig.World.Step(1f / 60f);
            Assert.True(container.OnHoverStay(head));
        }
        p.Rig.World.Step(1f / 30f);
        // Just past the second: drunk, and the hover ends.
        Assert.False(container.OnHoverStay(head));
        Assert.False(IsFull(container));
    }

    [Fact]
    public void A_glass_the_scene_starts_filled_shows_its_juice()
    {
        // The scene sets glassFilled over the template's component and no pour ever runs, so the
        // picture has to follow from the flag when the glass is loaded.
        var p = new Play(string.Join('\n',
            "- name: Full",
            "  template: props/glass",
            "  position: [0, -4.5, 0]",
            "  components:",
            "    - Airport.IOGlass: { glassFilled: true }"));
        var glass = p.Get<IOGlass>("Full");
        Assert.True(glass.glassFilled);
        Assert.Equal("props/drinks/glass-filled", Picture(glass));
    }

    [Fact]
    public void A_rail_written_without_its_places_box_says_so_and_divides_its_own_box()
    {
        var p = new Play(string.Join('\n',
            "- name: Rail",
            "  position: [0, 1.2, 11]",
            "  components:",
            "    - BoxCollider: { size: [4, 1] }",
            "    - Airport.IECupHolder"), Of("props/cup", "Cup", -5, -4.5f));
        var rail = p.Get<IECupHolder>("Rail");
        Assert.Contains(p.Rig.Errors, e => e.Contains("'Room/Rail' has no holderCollider"));
        var cup = p.Get<IOCup>("Cup");
        // The rail's own box is 4 wide around x 0, so its four places start at -2, -1, 0 and 1. A
        // cup at -0.6 is 0.4 from the second and 0.6 from the third, which gives place 1 at local
        // x -1. The missing box is reported as an error, yet the rail goes on working.
        cup.Node.Position = new Vector3(-0.6f, 1, -45);
        Assert.True(cup.OnHandleInteractor(rail));
        p.Rig.Settle(cup);
        Assert.Equal(1, rail.SlotOf(cup));
        Assert.Equal(-1f, cup.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData("props/cup")]
    [InlineData("props/glass")]
    [InlineData("props/plate")]
    [InlineData("props/burger")]
    [InlineData("props/dustbin")]
    public void Everything_a_child_picks_up_here_is_at_least_a_fingertip_across_to_the_touch(string template)
    {
        var p = new Play(Of(template, "Thing", 0, -4.5f));
        var thing = p.Rig.World.Find("Room/Thing")!;
        // A template may hold several objects that can be touched, so those on nodes below the
        // thing are measured as well as the thing itself.
        var objects = p.Room.iEntities.Values.OfType<IObject>().Where(o => o.Node == thing || o.Node.IsDescendantOf(thing)).ToList();
        // Without this a template that yielded no objects would pass, as the loop would have
        // nothing to check.
        Assert.NotEmpty(objects);
        foreach (var o in objects)
        {
            var touch = o.TouchCollider.Bounds;
            Assert.True(touch.Size.X >= IObject.MIN_TOUCH_SIZE - 1e-4f && touch.Size.Y >= IObject.MIN_TOUCH_SIZE - 1e-4f,
                $"{o.Node.Path} is {touch.Size.X} x {touch.Size.Y} to the touch");
        }
    }

    [Fact]
    public void A_tap_on_the_pouring_stream_is_a_tap_on_the_machine()
    {
        var p = Cafe();
        var machine = p.Get<IOJuiceMachine>("Machine");
        var stream = machine.juiceAnimation!;
        // The finger lands a little below the stream's own position, on an empty machine, and the
        // machine must react just as if it had been touched itself.
        p.Rig.Tap(p.Room, At(stream) + new Vector2(0, -0.3f));
        Assert.Equal("props/drinks/juice-machine-on", Picture(machine));
        p.Rig.Step();
        Assert.True(stream.Animator!.IsInState("Pour"));
        Assert.True(stream.isStatic);
        Assert.Equal(0L, stream.id);
    }
}
