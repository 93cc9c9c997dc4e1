/*
 * Checks that WorldCheck finds no fault in a settled game and names the right fault and subject
 * when something is put wrong. The tests share a pattern: load a Played scene, wait
 * Session.SettleFrames so things come to rest, disturb one thing, then call WorldCheck.Check,
 * which looks at the world as it stands at that moment.
 */
using Core;
using Core.Systems;
using Platform.Input;

namespace Monkey.Tests;

public class WorldCheckTests
{
    private const string Holdall = "CheckIn/Holdall";

    [Fact]
    public void The_game_as_authored_has_no_fault_once_settled_in_either_room()
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        Assert.Empty(WorldCheck.Check(play.World));

        // The room left behind keeps its things where they were; the one shown sets its own down.
        SceneManager.SetScene(play.World.Find("Security")!.GetComponent<InteractiveSystem>());
        // The newly shown room needs its own settling time before it can be judged.
        play.Wait(Session.SettleFrames);
        Assert.Equal("Security", play.Room.Node.Name);
        Assert.Empty(WorldCheck.Check(play.World));
    }

    /// <summary>
    /// The expected kinds are the whole set: a further kind fails the case as much as a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("lifted to the drag depth", new[] { FaultKind.DragDepth })]
    [InlineData("hung in the air over the wall", new[] { FaultKind.RestingOnNothing })]
    [InlineData("pushed past the room's right end", new[] { FaultKind.OutsideRoom, FaultKind.RestingOnNothing })]
    [InlineData("put under the other room", new[] { FaultKind.OutsideRoom })]
    [InlineData("sent to no number", new[] { FaultKind.NotFinite })]
    [InlineData("held by a finger that is down", new[] { FaultKind.StillHeld })]
    public void A_thing_left_wrong_is_found_for_what_it_is(string how, FaultKind[] expected)
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        var o = play.Thing(Holdall);
        var p = o.Node.Position;
        switch (how)
        {
            case "lifted to the drag depth": o.Node.Position = p with { Z = InteractiveSystem.DRAG_Z_ORDER }; break;
            case "hung in the air over the wall": o.Node.Position = new Vector3(p.X, 3f, 5f); break;
            case "pushed past the room's right end": o.Node.Position = p with { X = 30f }; break;
            // keepWorld leaves the holdall where it was, so only its owner changes: it now lies
            // outside the room it belongs to.
            case "put under the other room": o.Node.SetParent(play.World.Find("Security"), keepWorld: true); break;
            case "sent to no number": o.Node.Position = p with { X = float.NaN }; break;
            case "held by a finger that is down":
                // The pixel is worked out first so that the finger lands on the holdall; no Up
                // follows, so it is still held at the check.
                var at = play.PixelOf(o);
                play.Step(new Act(ActKind.Down, 3, at.X, at.Y)).Wait(5);
                break;
        }

        // Except in the held case no frame runs between the change and the check, so the game
        // cannot put the thing right first.
        var faults = WorldCheck.Check(play.World);

        // A kind reported more than once counts once, and order does not matter.
        Assert.Equal(expected.Order(), faults.Select(f => f.Kind).Distinct().Order());
        // The path is read after the change, so a holdall moved to the other room is expected
        // under its new path.
        Assert.All(faults, f => Assert.Equal(o.Node.Path, f.Subject));
    }

    [Fact]
    public void A_thing_falling_from_the_air_is_not_resting_on_nothing_and_lands_on_the_floor()
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        var o = play.Thing(Holdall);
        o.Node.Position = new Vector3(o.Node.Position.X, 3f, 0f);
        o.OnReleased(); // as if let go there: the wall behind drops it to its foot

        // Two frames are enough to start the fall but not to end it, so the check meets the thing
        // in mid-air.
        play.Wait(2);
        Assert.True(o.IsMoving);
        Assert.Empty(WorldCheck.Check(play.World));

        play.Wait(Session.SettleFrames);
        Assert.False(o.IsMoving);
        Assert.Empty(WorldCheck.Check(play.World));
    }

    [Fact]
    public void A_view_still_panning_after_the_fingers_are_up_is_held()
    {
        using var play = new Played();
        play.Wait(Session.SettleFrames);
        // The background takes a finger no thing takes (up by the ceiling, above the hanging board's cords);
        // its up is lost here.
        play.Step(new Act(ActKind.Down, 2, 640, 20)).Step(new Act(ActKind.Move, 2, 600, 20)).Wait(3);
        var panning = play.Room.ScrollingListner!;
        // The Up is only queued here. The check runs before a step has handled it, so the room is
        // still panning; the single frame below takes it in and clears the fault.
        play.World.Input.Enqueue(new PointerEvent(2, new Vector2(600, 660), PointerPhase.Up));
        var faults = WorldCheck.Check(play.World);

        var fault = Assert.Single(faults);
        Assert.Equal(FaultKind.StillHeld, fault.Kind);
        Assert.Equal(panning.Node.Path, fault.Subject);
        play.Wait(1);
        Assert.Empty(WorldCheck.Check(play.World));
    }
}
