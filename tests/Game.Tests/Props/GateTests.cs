/*
 * Checks the security gate prop in a live room: who may stand in it, which lights it shows and
 * when it beeps. Each test builds its own room through GateRoom or GateRoomWith, then acts only as
 * a finger would, by carrying, pressing and tapping, apart from the one that destroys a monster
 * outright. AssertLights then compares the gate's state with both of its lamps. The room's sound
 * log is emptied by each read, so a test reads it once before the action it wants to listen to.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class GateTests
{
    private const string Beep = "Audio/security_check";

    private static (Play P, IOSecurityScan Gate) GateRoom(params string[] more) =>
        GateRoomWith(Of("props/gate", "Gate", 0, -2), more);

    /// <summary>
    /// The gate entry must be named Gate, since the lookup after loading goes by that name.
    /// </summary>
    private static (Play P, IOSecurityScan Gate) GateRoomWith(string gate, params string[] more)
    {
        var p = new Play([gate, .. more]);
        return (p, p.Get<IOSecurityScan>("Gate"));
    }

    /// <summary>
    /// Carries hold a monster by its middle, so this is where its middle is let go, 1.4 above the
    /// gate's bottom.
    /// </summary>
    private static Vector2 Inside(IOSecurityScan g) => new(g.Node.Position.X, g.Bottom + 1.4f);

    // The top of the arch, above a monster standing in it.
    private static Vector2 Arch(IOSecurityScan g) => new(g.Node.Position.X, g.Top - 0.3f);

    /// <summary>
    /// Checks the state number and both sprites together, so a state that changes without its lamps
    /// fails too. Sprites are compared by reference, which relies on repeated loads of one path
    /// giving the same object.
    /// </summary>
    private static void AssertLights(Play p, IOSecurityScan g, int state, string main, string pass)
    {
        Assert.Equal(state, g.StateIndex);
        Assert.Same(p.Sprite("props/gate/" + main), g.mainLED!.sprite);
        Assert.Same(p.Sprite("props/gate/" + pass), g.passLED!.sprite);
    }

    [Fact]
    public void A_monster_let_go_on_the_gate_steps_to_its_stand_point_the_lights_turn_red_and_taps_flip_them()
    {
        var (p, g) = GateRoom(Monster("Munchy", -5));
        var c = p.Get<IOCharacter_Custom>("Munchy");
        Assert.Equal(ID.SECURITY_SCAN, g.id);
        Assert.True(g.isStatic);
        AssertLights(p, g, IOSecurityScan.STATE_DEFAULT, "light-idle", "pass-idle");
        // Discards whatever has sounded so far, so the beep found below comes from the monster's
        // entry.
        p.Sounds();

        p.CarryFrom(Middle(c), Inside(g));
        Assert.Same(g, c.Parent);
        Assert.Same(c, g.Character);
        Assert.True(Vector3.Distance(g.localTarget, c.LocalPosition) < 1e-4f, $"stands at {c.LocalPosition}");
        AssertLights(p, g, IOSecurityScan.STATE_RED, "light-red", "pass-red");
        Assert.Contains((Beep, "Room/Gate"), p.Sounds());

        // Entry leaves the gate at 1 (red), so three taps give 2, 1, 2: with a monster inside,
        // tapping never returns it to idle.
        foreach (var (state, main, pass) in new[] { (2, "light-green", "pass-green"), (1, "light-red", "pass-red"), (2, "light-green", "pass-green") })
        {
            p.Rig.Tap(p.Room, Arch(g));
            AssertLights(p, g, state, main, pass);
            // Reading empties the log, so this demands exactly one beep for each tap, not one in
            // total.
            Assert.Single(p.Sounds(), s => s == (Beep, "Room/Gate"));
        }
        Assert.Same(g, c.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void The_stand_point_is_two_units_up_unless_the_scene_says_otherwise()
    {
        // Written out by hand because Of takes only a name, a template and a position, with no
        // component settings.
        var gate = string.Join('\n', "- name: Gate", "  template: props/gate", "  position: [0, -2, 0]",
            "  components: [ Airport.IOSecurityScan: { localTarget: [0, 2, 0] } ]");
        var (p, g) = GateRoomWith(gate, Monster("Munchy", -5));
        Assert.Equal(new Vector3(0, 2, 0), new IOSecurityScan().localTarget);
        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), Inside(g));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), c.LocalPosition) < 1e-4f, $"stands at {c.LocalPosition}");
    }

    [Fact]
    public void A_tap_on_the_empty_gate_changes_nothing_and_is_silent()
    {
        var (p, g) = GateRoom();
        p.Sounds();
        p.Rig.Tap(p.Room, Inside(g));
        // Ten more steps give a late reaction time to show before the lights and sounds are
        // checked.
        p.Rig.Step(10);
        AssertLights(p, g, IOSecurityScan.STATE_DEFAULT, "light-idle", "pass-idle");
        Assert.DoesNotContain(p.Sounds(), s => s.Clip == Beep);
    }

    [Fact]
    public void The_gate_takes_one_monster_a_second_goes_to_the_floor_and_once_the_first_is_picked_out_the_next_may_enter()
    {
        var (p, g) = GateRoom(Monster("Munchy", -5), Monster("Gobble", 5), Of("props/bag-red", "Suitcase", -8.2f, -3.2f));
        var first = p.Get<IOCharacter_Custom>("Munchy");
        var second = p.Get<IOCharacter_Custom>("Gobble");
        var bag = p.Get<IObject>("Suitcase");

        // A bag let go at the same point is not taken as the gate's character and leaves the
        // lights idle.
        p.Carry(bag, Inside(g));
        Assert.Null(g.Character);
        AssertLights(p, g, IOSecurityScan.STATE_DEFAULT, "light-idle", "pass-idle");

        p.CarryFrom(Middle(first), Inside(g));
        p.Rig.Tap(p.Room, Arch(g));
        AssertLights(p, g, IOSecurityScan.STATE_GREEN, "light-green", "pass-green");

        // Lands 1.6 to the right of the first monster's drop point and 0.6 above the gate's bottom
        // (1.4 - 0.8).
        p.CarryFrom(Middle(second), Inside(g) + new Vector2(1.6f, -0.8f));
        Assert.Same(first, g.Character);
        Assert.True(second.Parent is null, $"on {second.Parent}");
        Assert.Same(p.Room.Node, second.Node.Parent);
        // Its depth is the one the floor gives for the height of its feet, so it really stands on
        // the floor.
        Assert.Equal(p.Room.mainGround!.GetZOrder(second.Bottom), second.Node.Position.Z, 3);

        // The lights go back to idle as soon as the monster is lifted out.
        p.Rig.Down(p.Room, Inside(g) - new Vector2(0.5f, 0));
        // The press takes effect in this step; the lights are checked while the finger still holds
        // the monster, before any drop.
        p.Rig.Step();
        Assert.Equal(0, first.DraggingPointerId);
        AssertLights(p, g, IOSecurityScan.STATE_DEFAULT, "light-idle", "pass-idle");
        p.Rig.Up(p.Room, Inside(g) - new Vector2(0.5f, 0));
        p.Rig.Step();
        // The middle is read again after the release, so the carry starts from wherever the
        // monster is now.
        p.CarryFrom(Middle(first), new Vector2(-6, -4));
        Assert.Null(g.Character);
        Assert.NotSame(g, first.Parent);

        p.CarryFrom(Middle(second), Inside(g));
        Assert.Same(second, g.Character);
        // The first monster had left the gate green, yet the next one starts at red again.
        AssertLights(p, g, IOSecurityScan.STATE_RED, "light-red", "pass-red");
    }

    [Fact]
    public void A_monster_that_vanished_from_the_gate_does_not_keep_it_shut()
    {
        var (p, g) = GateRoom(Monster("Munchy", -5), Monster("Gobble", 5));
        var first = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(first), Inside(g));
        // Destroyed while standing in the gate, so no finger ever lifts it out; the gate must
        // become free without that.
        first.Node.Destroy();
        p.Rig.Step();

        var second = p.Get<IOCharacter_Custom>("Gobble");
        p.CarryFrom(Middle(second), Inside(g));
        Assert.Same(second, g.Character);
        AssertLights(p, g, IOSecurityScan.STATE_RED, "light-red", "pass-red");
    }
}
