using Airport;
using Core.Enitites;
using static Game.Tests.Props.DropFromAboveTests;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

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

    // Crunchy brought over beside the check-in desk, so the handset stays within reach of its cradle.
    private static (Rig, IOCharacter_Custom, Core.Systems.InteractiveSystem) CrunchyAtTheDesk()
    {
        var rig = LoadAirport();
        var crunchy = SceneFile.Get<IOCharacter_Custom>(rig, "CheckIn/Crunchy");
        var room = Show(rig, "CheckIn", -13f);
        Carry(rig, crunchy, new Vector2(-13f, -3.6f) + (Middle(crunchy) - new Vector2(crunchy.Node.Position.X, crunchy.Bottom)));
        rig.Settle(crunchy);
        rig.Step(10);
        Assert.Null(crunchy.Parent);
        return (rig, crunchy, room);
    }

    [Fact]
    public void The_handset_held_anywhere_on_a_monsters_head_goes_to_its_ear()
    {
        var (rig, crunchy, _) = CrunchyAtTheDesk();
        var handset = SceneFile.Get<IOTelephoneHandset>(rig, "CheckIn/Telephone/Handset");
        var missed = new List<string>();
        // Across the head, from the mouth up to the top of its crown (in the monster's own units).
        foreach (float x in new[] { -0.6f, 0f, 0.6f })
        foreach (float y in new[] { 0.95f, 1.6f, 2.05f })
        {
            var at = crunchy.Node.TransformPoint(new Vector3(x, y, 0));
            Carry(rig, handset, new Vector2(at.X, at.Y));
            rig.Settle(handset);
            if (handset.Parent != crunchy.head) missed.Add($"({x}, {y}): {handset.Parent?.Node.Name ?? "hung up"}");
            else Near.Equal(crunchy.head!.baseline, handset.LocalPosition, what: "the handset at the ear");
        }
        Assert.Empty(missed);
    }

    [Fact]
    public void A_burger_let_go_at_the_mouth_is_eaten_even_over_a_hand_and_one_on_the_hand_is_held()
    {
        var (rig, crunchy, _) = CrunchyAtTheDesk();
        var burger = SceneFile.Get<IOBurger>(rig, "CheckIn/Burger");
        var head = crunchy.head!;
        var hand = crunchy.rightHand!;
        // At the mouth, a little towards the right hand: the burger's box reaches over the hand.
        var mouth = new Vector2(head.Node.Position.X + 0.3f, head.Node.Position.Y);
        Carry(rig, burger, mouth);
        rig.Step();
        Assert.True(burger.IsRegenerating, $"the burger is held by {burger.Parent?.Node.Name}");
        rig.Step(180);
        Assert.False(burger.IsRegenerating);

        // On the hand, away from the mouth: the monster holds it.
        var handAt = new Vector2(hand.Node.Position.X + 0.2f, hand.Node.Position.Y + 0.1f);
        Carry(rig, burger, handAt);
        rig.Settle(burger);
        Assert.Same(hand, burger.Parent);
    }

    [Fact]
    public void A_cup_let_go_at_a_hook_of_the_rail_hangs_from_that_hook()
    {
        var rig = LoadAirport();
        var rail = SceneFile.Get<IECupHolder>(rig, "CheckIn/CupRail");
        var cup = SceneFile.Get<IOCup>(rig, "CheckIn/Shelf/Cup");
        Show(rig, "CheckIn", rail.Node.Position.X);
        var places = rail.holderCollider!.Bounds;
        float w = places.Size.X / rail.MaxChildCount;
        var wrong = new List<string>();
        // Hook 0 holds the rail's own cup; the others, with the finger on, a little left of and right of each.
        foreach (int hook in new[] { 1, 2, 3 })
        foreach (float off in new[] { -0.35f, 0f, 0.35f })
        {
            float x = places.Min.X + hook * w + off;
            // Held by its middle, the cup's node (its hanging point) is under the finger.
            Carry(rig, cup, new Vector2(x, places.Center.Y) + (Middle(cup) - new Vector2(cup.Node.Position.X, cup.Node.Position.Y)));
            rig.Settle(cup);
            if (rail.SlotOf(cup) != hook) wrong.Add($"{hook}{off:+0.00;-0.00}: hook {rail.SlotOf(cup)}");
        }
        Assert.Empty(wrong);
    }
}
