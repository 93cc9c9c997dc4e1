using Airport;
using Core.Enitites;
using static Game.Tests.DropFromAboveTests;
using static Game.Tests.Play;

namespace Game.Tests;

/// <summary>
/// The game's own rooms: touch areas follow the pictures, so a thing behind a monster is reachable where the
/// monster's picture leaves it uncovered, and small things are found by a fingertip that lands just off them.
/// </summary>
public class ReachTests
{
    // At 1280 x 720 a unit is 72 pixels.
    private const float Pixel = 10f / 720f;

    [Fact]
    public void A_pair_of_spectacles_behind_a_monster_is_reached_beside_its_head_and_the_monster_on_its_body()
    {
        var rig = LoadAirport();
        var crunchy = SceneFile.Get<IOCharacter_Custom>(rig, "CheckIn/Crunchy");
        var glasses = SceneFile.Get<IObject>(rig, "CheckIn/BlueEyeglasses");
        var room = Show(rig, "CheckIn", crunchy.Node.Position.X);
        // Beside the top of the head: inside the monster's box, outside its picture.
        var beside = crunchy.Node.TransformPoint(new Vector3(-0.95f, 2.3f, 0));
        Assert.True(crunchy.IsOverlapPoint(new Vector2(beside.X, beside.Y)) || crunchy.Top < beside.Y);
        glasses.Position = new Vector3(beside.X, beside.Y - (Middle(glasses).Y - glasses.Node.Position.Y), crunchy.Node.Position.Z + 0.5f);
        rig.Step();
        var at = new Vector2(beside.X, beside.Y);
        Assert.Same(glasses, room.iInputSystem!.OverlappingListeners(at).First());

        var body = crunchy.Node.TransformPoint(new Vector3(0, 1.1f, 0));
        Assert.Same(crunchy, room.iInputSystem.OverlappingListeners(new Vector2(body.X, body.Y)).First());

        // Through the room's pointer handling: the touch beside the head carries the spectacles off.
        var before = crunchy.Node.Position;
        rig.Drag(room, at, at + new Vector2(-2.5f, -1f));
        rig.Settle(glasses);
        Assert.Equal(before, crunchy.Node.Position);
        Assert.True(glasses.Node.Position.X < beside.X - 2f, $"the spectacles stayed at {glasses.Node.Position}");
    }

    public static TheoryData<string, float, float> JustOff => new()
    {
        // the thing, how far off its box the finger lands (pixels at 1280 x 720): above, beside
        { "Plate", 20, 0 },
        { "Cup", 0, 12 },
        { "Cup", 12, 0 },
    };

    [Theory]
    [MemberData(nameof(JustOff))]
    public void A_small_thing_is_found_by_a_finger_landing_just_off_it(string name, float abovePx, float besidePx)
    {
        var rig = LoadAirport();
        var thing = SceneFile.Get<IObject>(rig, "Security/" + name);
        var room = Show(rig, "Security", Middle(thing).X);
        var at = besidePx > 0
            ? new Vector2(thing.Right + besidePx * Pixel, Middle(thing).Y)
            : new Vector2(Middle(thing).X, thing.Top + abovePx * Pixel);
        // Off its touch area itself: the fingertip's breadth finds it.
        Assert.False(thing.TouchCollider.OverlapPoint(at));
        Assert.Same(thing, room.iInputSystem!.OverlappingListeners(at).First());
        var before = thing.Node.Position;
        rig.Drag(room, at, at + new Vector2(1.5f, -3f));
        rig.Settle(thing);
        Assert.NotEqual(before, thing.Node.Position);
    }
}
