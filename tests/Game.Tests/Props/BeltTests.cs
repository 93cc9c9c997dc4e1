/*
 * Plays a small room with a conveyor belt in it and checks what rides, what falls off and which
 * finger is obeyed. Belt writes the scene text and Make loads it; the tests then act through the
 * rig's pointer calls, or call the belt directly where its return value is the point. Results are
 * read from the belt's Items, the Parent of the thing carried, node positions and sounds. Sounds
 * hands over what was heard since it was last asked, so a test calls it just before the act to
 * discard earlier ones. Smaller z is nearer the viewer.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class BeltTests
{
    // The belt stands on the floor band at y -3.3, at the depth the band gives there; its box covers
    // x -4.5 .. 4.5, y -2.6 .. -0.7, and things ride with their bottom on the strip's top at y -1.78.
    private const float BeltY = -3.3f, BeltZ = 5.67f, Surface = -1.78f;

    /// <summary>
    /// Numbers are formatted invariantly because a decimal comma would split [0, -3.3, 5.67] into
    /// more elements. Carried entries become children of Contents, so their positions count from
    /// there and not from the room.
    /// </summary>
    private static string Belt(bool on, params string[] carried)
    {
        var lines = new List<string>
        {
            FormattableString.Invariant($"- name: Belt"),
            "  template: props/belt",
            FormattableString.Invariant($"  position: [0, {BeltY}, {BeltZ}]"),
            "  components: [ Airport.IOConveyorBelt: { isOn: " + (on ? "true" : "false") + " } ]",
        };
        // With nothing carried no override is written, and the template's own Contents stands.
        if (carried.Length > 0)
        {
            lines.Add("  overrides:");
            lines.Add("    Contents:");
            lines.Add("      children:");
            // The indent is put in front of each string once, so an entry of several lines would
            // have just its first one indented. Pass entries that fit on one line.
            lines.AddRange(carried.Select(c => "        " + c));
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Carried entries are on the belt from the load on, without a drop; the others stand in the
    /// room and have to be brought to it.
    /// </summary>
    private static (Play, IOConveyorBelt) Make(bool on, string[] carried, params string[] others)
    {
        var p = new Play([Belt(on, carried), .. others]);
        return (p, p.Get<IOConveyorBelt>("Belt"));
    }

    private static IOScannerController Switch(Play p) => p.Get<IOScannerController>("Belt/Switch");

    [Fact]
    public void A_bag_let_go_over_the_belt_rides_just_in_front_of_it_settling_on_the_strip_in_ten_frames_with_the_drop_sound()
    {
        var (p, belt) = Make(false, [], Of("props/bag-red", "Suitcase", -6, -4.5f));
        var suitcase = p.Find<IOBag>("Suitcase");
        p.Sounds();
        p.Rig.Drag(p.Room, Middle(suitcase), new Vector2(-1, -0.5f));
        Assert.Same(belt, suitcase.Parent);
        Assert.Same(belt.contents, suitcase.Node.Parent);
        Assert.Equal(BeltZ - 0.01f, suitcase.Node.Position.Z, 4);
        Assert.Contains(suitcase, belt.Items);
        Assert.Contains(("Audio/drop", "Room/Belt"), p.Sounds());
        // Still moving after nine frames and at rest after eleven: together the two checks pin the
        // settling to about ten.
        p.Rig.Step(9);
        Assert.True(suitcase.IsMoving);
        p.Rig.Step(2);
        Assert.False(suitcase.IsMoving);
        Assert.Equal(Surface, suitcase.Bottom, 3);
    }

    public static TheoryData<float> FrameTimes => new(1f / 30, 1f / 60, 1f / 144);

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_running_belt_carries_point_six_a_second_whatever_the_frame_rate_and_its_picture_goes_along(float dt)
    {
        // Steps the world by dt itself instead of the rig's usual frame. The frame count is 30, 60
        // or 144, so one second passes in each case and the same 0.6 is expected.
        var (p, belt) = Make(true, [Of("props/bag-red", "Suitcase", -3, 1.6f)]);
        var strip = belt.MovingBelt!.Mesh!;
        Assert.Equal(9f / 4f, strip.uvScale.X, 4); // the strip picture repeats at its own width
        float start = belt.contents!.Position.X, u0 = strip.uvOffset.X;
        // Rounded, since 1 / dt in floats may come out just under the whole number and a bare cast
        // would then lose a frame.
        int frames = (int)MathF.Round(1f / dt);
        for (int i = 0; i < frames; i++) p.Rig.World.Step(dt);
        Assert.Equal(0.6f, belt.contents.Position.X - start, 3);
        // A picture four units wide, gone 0.6 to the right: its offset runs back by 0.15 of a repeat.
        Assert.True(MathF.Abs(Wrap(u0 - 0.15f) - strip.uvOffset.X) < 1e-3f, $"the strip's offset is {strip.uvOffset.X}");
    }

    /// <summary>
    /// Brings an offset into 0 up to 1, also from below zero: -0.15 has floor -1 and becomes 0.85.
    /// </summary>
    private static float Wrap(float u) => u - MathF.Floor(u);

    [Fact]
    public void The_strips_offset_stays_within_one_repeat_however_far_the_belt_goes()
    {
        var (_, belt) = Make(false, []);
        var strip = belt.MovingBelt!.Mesh!;
        for (int i = 0; i < 500; i++)
        {
            belt.MoveBelt(1.37f);
            Assert.InRange(strip.uvOffset.X, 0f, 1f);
        }
        // Back by the whole 685 units at once, which has to undo the 500 small moves.
        belt.MoveBelt(-1.37f * 500);
        // Zero and one are the same place in a repeating picture, and rounding may leave the
        // offset on either side: 0.998 counts as 0.002 away. Two decimals allow for the error
        // gathered over 500 additions.
        Assert.Equal(0f, Math.Min(strip.uvOffset.X, 1 - strip.uvOffset.X), 2);
    }

    [Fact]
    public void Carried_past_the_right_end_a_bag_drops_behind_the_belt_and_lands_by_its_own_rules()
    {
        var (p, belt) = Make(true, [Of("props/bag-red", "Suitcase", 3.5f, 1.6f)]);
        var suitcase = p.Find<IOBag>("Suitcase");
        // The cap keeps a belt that never lets go from hanging the test. At 0.6 a second 600
        // frames carry the bag 6 units, far more than it needs from 3.5 to beyond the end at 4.5.
        int frames = 0;
        while (suitcase.Parent == belt && frames++ < 600) p.Rig.Step();
        Assert.True(suitcase.Left > belt.Right + 0.2f);
        Assert.Null(suitcase.Parent);
        Assert.DoesNotContain(suitcase, belt.Items);
        // It rode 0.01 in front of the belt and now falls 0.1 behind it, so the belt hides it on
        // the way down. Off the left end the sign is the other way round.
        Assert.Equal(BeltZ + 0.1f, suitcase.Node.Position.Z, 4);
        Assert.True(suitcase.IsMoving);
        // About a hundred frames to fall 0.3 above the belt's bottom edge, then it is let go there.
        p.Rig.Step(100);
        // With the box's bottom at -2.6 this is -2.3, about half a unit below the strip where it
        // rode.
        Assert.Equal(belt.Bottom + 0.3f, suitcase.Bottom, 3);
        p.Rig.Step(80);
        Assert.False(suitcase.IsMoving);
        var floor = p.Room.mainGround!;
        Assert.True(suitcase.Bottom <= floor.Top + 1e-3f && suitcase.Bottom >= floor.Bottom, $"the suitcase rests at {suitcase.Bottom}, not on the floor");
        Assert.True(suitcase.Node.Position.Z > 0 && suitcase.Node.Position.Z < 20);
    }

    [Fact]
    public void A_finger_slides_belt_and_items_by_its_own_travel_with_the_belt_sound_that_stops_when_it_rests_and_off_the_left_end_they_drop_in_front()
    {
        var (p, belt) = Make(false, [Of("props/bag-red", "Suitcase", -3.5f, 1.6f)]);
        var suitcase = p.Find<IOBag>("Suitcase");
        float x0 = belt.contents!.Position.X;
        p.Sounds();
        // Inside the belt's box but far from the bag at the left, so the finger takes hold of the
        // belt and not of an item.
        var at = new Vector2(2, -1.2f);
        p.Rig.Down(p.Room, at);
        p.Rig.Step();
        for (int i = 1; i <= 10; i++)
        {
            p.Rig.Move(p.Room, at - new Vector2(0.1f * i, 0));
            p.Rig.Step();
            Assert.True(belt.audioSource!.IsPlaying);
        }
        Assert.Equal(-1f, belt.contents.Position.X - x0, 3);
        Assert.Contains(("Audio/escalator", "Room/Belt"), p.Sounds());
        // The same place as the last move: a held finger that did not travel in this frame has to
        // silence the belt.
        p.Rig.Move(p.Room, at - new Vector2(1f, 0));
        p.Rig.Step();
        Assert.False(belt.audioSource!.IsPlaying);
        // Two more units to the left. With the first one the bag has gone from -3.5 to about -6.5,
        // clear of the left end at -4.5.
        for (int i = 1; i <= 10; i++)
        {
            p.Rig.Move(p.Room, at - new Vector2(1f + 0.2f * i, 0));
            p.Rig.Step();
        }
        Assert.Null(suitcase.Parent);
        Assert.Equal(BeltZ - 0.1f, suitcase.Node.Position.Z, 4);
        p.Rig.Up(p.Room, at);
        p.Rig.Step();
        Assert.False(belt.audioSource.IsPlaying);
        p.Rig.Step(100);
        // Here the landing line is a full unit below the belt's bottom, about -3.6, in front of
        // it, and the depth then comes from the floor for that height.
        Assert.Equal(belt.Bottom - 1f, suitcase.Bottom, 2);
        Assert.Equal(p.Room.mainGround!.GetZOrder(suitcase.Bottom), suitcase.Node.Position.Z, 3);
    }

    [Fact]
    public void A_finger_moved_up_over_an_item_lifts_it_off_while_down_or_beside_the_items_it_only_slides_the_belt()
    {
        var (p, belt) = Make(false, [Of("props/bag-red", "Suitcase", -2, 1.6f)]);
        var suitcase = p.Find<IOBag>("Suitcase");
        var on = Middle(suitcase);

        // Down never lifts.
        p.Rig.Drag(p.Room, on, on - new Vector2(0, 0.8f), frames: 8, rest: 2);
        Assert.Same(belt, suitcase.Parent);
        // Up beside every item: the belt only slides.
        p.Rig.Drag(p.Room, new Vector2(3, -1.2f), new Vector2(3, -0.5f), frames: 8, rest: 2);
        Assert.Same(belt, suitcase.Parent);

        // The touch needs the bag's present middle, so it is read again after the two drags.
        on = Middle(suitcase);
        p.Rig.Down(p.Room, on);
        p.Rig.Step();
        // A rise of 0.3 is not enough and 0.6 is, so the lifting distance lies between them. The
        // finger stays down throughout.
        p.Rig.Move(p.Room, on + new Vector2(0, 0.3f));
        p.Rig.Step();
        Assert.Same(belt, suitcase.Parent);
        p.Rig.Move(p.Room, on + new Vector2(0, 0.6f));
        p.Rig.Step();
        Assert.Null(suitcase.Parent);
        Assert.DoesNotContain(suitcase, belt.Items);
        // The item has taken over the finger that was holding the belt: it follows pointer 0
        // without a new press.
        Assert.Equal(0, suitcase.DraggingPointerId);
        Assert.Equal(Core.Systems.InteractiveSystem.DRAG_Z_ORDER, suitcase.Node.Position.Z);
        // Left of the belt's end at -4.5, so the release cannot put the bag back on it.
        var target = new Vector2(-6, 2);
        p.Rig.Move(p.Room, target);
        p.Rig.Step(60);
        Assert.InRange(Middle(suitcase).X, -6.2f, -5.8f);
        p.Rig.Up(p.Room, target);
        p.Rig.Step(60);
        Assert.Null(suitcase.Parent);
        Assert.False(suitcase.IsMoving);
    }

    [Fact]
    public void A_second_finger_on_the_belt_is_refused_while_the_first_holds_it()
    {
        var (p, belt) = Make(false, []);
        // The return value tells who has the pointer: the belt when it takes it, null when it
        // refuses. Pointer 1 is refused for press and drag until pointer 0 is released, and
        // accepted after that.
        Assert.Same(belt, belt.OnPointerDown(new Vector2(0, -1.2f), 0));
        Assert.Null(belt.OnPointerDown(new Vector2(1, -1.2f), 1));
        Assert.Null(belt.OnPointerDrag(new Vector2(2, -1.2f), 1));
        Assert.Same(belt, belt.OnPointerUp(new Vector2(0, -1.2f), 0));
        Assert.Same(belt, belt.OnPointerDown(new Vector2(1, -1.2f), 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switch_shows_how_the_belt_starts_and_each_tap_turns_it_and_its_light_over_with_the_scanner_sound(bool startsOn)
    {
        var (p, belt) = Make(startsOn, [Of("props/bag-red", "Suitcase", -2, 1.6f)]);
        var sw = Switch(p);
        var light = sw.Node.GetComponent<SpriteRenderer>()!;
        // Read anew at each call, because a tap exchanges the sprite.
        string Light() => light.sprite!.Name;
        Assert.Equal(startsOn ? "props/belt/switch-on" : "props/belt/switch-off", Light());
        p.Sounds();
        for (int tap = 1; tap <= 2; tap++)
        {
            p.Rig.Tap(p.Room, new Vector2(sw.Node.Position.X, sw.Node.Position.Y));
            // Odd taps reverse the starting state and even ones restore it: starting on, tap 1
            // gives off and tap 2 gives on.
            bool on = startsOn ^ (tap % 2 == 1);
            Assert.Equal(on, belt.isOn);
            Assert.Equal(on ? "props/belt/switch-on" : "props/belt/switch-off", Light());
            Assert.Contains(("Audio/security_check", "Room/Belt/Switch"), p.Sounds());
            float x = belt.contents!.Position.X;
            p.Rig.Step(30);
            // Thirty frames are half a second, so a running belt covers 0.3 and a stopped one
            // nothing.
            Assert.Equal(on ? 0.3f : 0f, belt.contents.Position.X - x, 3);
        }
        // The switch springs back from its press, and never moves off the scanner.
        p.Rig.Step(30);
        Assert.Equal(1f, sw.Node.LocalScale.X, 3);
        Assert.Equal(new Vector3(3.04f, BeltY + 4.13f, BeltZ - 1.2f), sw.Node.Position);
    }

    [Fact]
    public void A_monster_let_go_over_the_belt_stands_on_its_bottom_line_in_front_of_it_without_riding_with_what_it_holds()
    {
        var (p, belt) = Make(true, [], Monster("Gobble", -5f, -4.8f), Of("props/bag-red", "Suitcase", 5f, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Gobble");
        var suitcase = p.Find<IOBag>("Suitcase");
        // The bag has to be in the hand before the monster is carried over, or the last checks
        // would say nothing about held things.
        p.Carry(suitcase, At(c.leftHand!) + new Vector2(0, 0.9f));
        Assert.Same(c.leftHand, suitcase.Parent);

        p.Carry(c, new Vector2(-2, -0.2f), settle: 40);
        Assert.NotSame(belt, c.Parent);
        Assert.DoesNotContain(c, belt.Items);
        Assert.Equal(belt.Bottom, c.Bottom, 2);
        Assert.Equal(BeltZ - 1.5f, c.Node.Position.Z, 4); // in front of the belt, not at the drag depth
        // In the 120 frames that follow the running belt would take a rider 1.2 units along.
        float x = c.Node.Position.X;
        p.Rig.Step(120);
        Assert.Equal(x, c.Node.Position.X, 3);
        Assert.Same(c.leftHand, suitcase.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    /// <summary>A chair, as far as the belt can tell.</summary>
    public sealed class Chair : IOSimple
    {
        public override void Init()
        {
            // The id is set after the base Init, so whatever that does, the belt finds a chair.
            base.Init();
            id = ID.CHAIR;
        }
    }

    [Fact]
    public void A_chair_stands_on_the_belts_bottom_line_in_front_of_it_without_riding_and_one_already_lower_is_refused()
    {
        var (p, belt) = Make(true, []);
        // The box reaches from the node upwards, so High has its bottom at -1.4, above the belt's
        // line at -2.6, and Low at 0.2 below that line. A thing is brought down to the line but
        // not raised to it.
        var high = p.Rig.Entity<Chair>(p.Room.Node, "High", new Vector3(1, -1.4f, -45), new Vector2(1, 1), new Vector2(0, 0.5f));
        var low = p.Rig.Entity<Chair>(p.Room.Node, "Low", new Vector3(-1, belt.Bottom - 0.2f, -45), new Vector2(1, 1), new Vector2(0, 0.5f));
        p.Rig.Step();
        Assert.True(belt.OnHandleInteractee(high));
        Assert.False(belt.OnHandleInteractee(low));
        // The depth is right at once, while the way down to the line takes some of the frames
        // below.
        Assert.Equal(BeltZ - 1.5f, high.Node.Position.Z, 4);
        p.Rig.Step(40);
        Assert.Equal(belt.Bottom, high.Bottom, 3);
        Assert.Null(high.Parent);
        Assert.DoesNotContain(high, belt.Items);
        float x = high.Node.Position.X;
        p.Rig.Step(60);
        Assert.Equal(x, high.Node.Position.X);
    }
}
