/*
 * Checks how chairs take, hold, refuse and give up what a finger drops on them. A test writes its
 * room as scene entries in text, builds a new Play from them, looks the things up by name and
 * carries them with simulated touches. It then compares parent, sitting state, position and
 * sounds. No state passes between tests, but within one the order matters: the tests about a
 * seated monster first carry it to the chair and confirm it is the parent before going on.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class SeatingTests
{
    // A chair from its template with the given seat point (and monsters only, when asked), as a room entry.
    private static string Chair(string name, float x, Vector3? baseLine = null, bool characterOnly = false, string template = "props/chair-blue")
    {
        // The default seat point lies 1.06 above the chair's origin and slightly nearer the
        // viewer, since a lower Z is in front.
        var b = baseLine ?? new Vector3(0, 1.06f, -0.1f);
        // Numbers go through the invariant culture because a decimal comma would split 1.06 into
        // two list items. The flag is spelled out by hand because C# would print True with a
        // capital.
        return string.Join('\n',
            $"- name: {name}",
            $"  template: {template}",
            FormattableString.Invariant($"  position: [{x}, -3.2, 0]"),
            FormattableString.Invariant($"  components: [ Airport.IOChair: {{ baseLine: [{b.X}, {b.Y}, {b.Z}], characterOnly: {(characterOnly ? "true" : "false")} }} ]"));
    }

    /// <summary>
    /// Sets the seat line explicitly, so the expected sitting height follows from numbers in the
    /// test and not from the monster's template.
    /// </summary>
    private static string MonsterWithLine(string name, float x, float restingLine) => string.Join('\n',
        $"- name: {name}",
        $"  template: characters/{name}",
        FormattableString.Invariant($"  position: [{x}, -4.5, 0]"),
        FormattableString.Invariant($"  components: [ Airport.ChairLine: {{ restingLine: {restingLine} }} ]"));

    // Where a finger lets a thing go so that it lands on the chair's seat.
    private static Vector2 OverSeat(IOChair chair) => new(chair.Node.Position.X, chair.Bottom + 1.6f);

    /// <summary>
    /// The expected place is the seat point lowered by the seat line, with X and Z unchanged: 1 -
    /// 0.4 = 0.6 in the first row, 1.06 - 0.32 = 0.74 in the second.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> SeatLines => new()
    {
        // chair's seat point, monster's seat line, monster's place in the chair's space
        { new Vector3(0, 1, -0.1f), 0.4f, new Vector3(0, 0.6f, -0.1f) },
        { new Vector3(0.2f, 1.06f, -0.3f), 0.32f, new Vector3(0.2f, 0.74f, -0.3f) },
    };

    [Theory]
    [MemberData(nameof(SeatLines))]
    public void A_monster_let_go_on_a_free_chair_sits_with_its_seat_line_on_the_seat_and_the_chair_plays_its_drop_once(Vector3 baseLine, float line, Vector3 expected)
    {
        var p = new Play(MonsterWithLine("Munchy", -4, line), Chair("Chair", 3, baseLine));
        var c = p.Get<IOCharacter_Custom>("Munchy");
        var chair = p.Get<IOChair>("Chair");
        // Reads off the sounds made so far, so that the check below concerns the drop alone.
        p.Sounds();
        p.CarryFrom(Middle(c), OverSeat(chair));
        Assert.Same(chair, c.Parent);
        Assert.Same(chair.Node, c.Node.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, c.stateManager!.CurrentStateIndex);
        Assert.True(Vector3.Distance(expected, c.LocalPosition) < 1e-4f, $"seated at {c.LocalPosition}");
        // Exactly one matching drop must come from the chair; other sounds may be heard beside it.
        Assert.Single(p.Sounds(), s => s == ("Audio/drop", "Room/Chair"));
        Assert.True(chair.IsOccupied());
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_thing_without_a_seat_line_rests_its_box_on_the_seat()
    {
        var p = new Play(Of("props/bag-red", "Suitcase", -4, -4.5f), Chair("Chair", 3, new Vector3(0.1f, 1, -0.2f)));
        var bag = p.Get<IObject>("Suitcase");
        var chair = p.Get<IOChair>("Chair");
        p.Carry(bag, OverSeat(chair) + new Vector2(0, 0.5f));
        Assert.Same(chair, bag.Parent);
        // With no seat line, height comes from the bottom of the bag's box, which must meet the
        // seat 1 above the chair's origin. X and Z still come from the seat point.
        Assert.Equal(chair.Node.Position.Y + 1, bag.Bottom, 3);
        Assert.Equal(0.1f, bag.LocalPosition.X, 4);
        Assert.Equal(-0.2f, bag.LocalPosition.Z, 4);
    }

    [Fact]
    public void An_occupied_chair_refuses_the_next_monster_which_lands_on_the_floor_and_stands()
    {
        var p = new Play(Monster("Munchy", -5), Monster("Gobble", 6), Chair("Chair", 0));
        var chair = p.Get<IOChair>("Chair");
        var first = p.Get<IOCharacter_Custom>("Munchy");
        var second = p.Get<IOCharacter_Custom>("Gobble");
        p.CarryFrom(Middle(first), OverSeat(chair));
        Assert.Same(chair, first.Parent);

        // Aimed a little up and to the side, where the first monster already sits.
        p.CarryFrom(Middle(second), OverSeat(chair) + new Vector2(0.3f, 0.4f));
        Assert.NotSame(chair, second.Parent);
        Assert.Same(p.Room.Node, second.Node.Parent);
        Assert.Equal(IOCharacter.STATE_DEFAULT, second.stateManager!.CurrentStateIndex);
        // A refused monster must get the floor's depth for its own height, as if the chair were
        // not there.
        Assert.Equal(p.Room.mainGround!.GetZOrder(second.Bottom), second.Node.Position.Z, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_a_child_that_is_switched_on_keeps_a_chair_taken(bool childActive, bool monsterSits)
    {
        var p = new Play(Monster("Munchy", -5), Chair("Chair", 2));
        var chair = p.Get<IOChair>("Chair");
        // Puts a thing under the chair's node directly, without a drop, so only the child's active
        // flag differs between the two cases.
        var burger = p.Rig.Prop(chair.Node, "Left", new Vector3(0, 1.1f, -0.1f), 0.5f);
        burger.Node.SetActive(childActive);
        p.Rig.Step();
        Assert.Equal(childActive, chair.IsOccupied());

        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), OverSeat(chair) + new Vector2(0, 0.4f));
        Assert.Equal(monsterSits, ReferenceEquals(chair, c.Parent));
    }

    [Fact]
    public void A_chair_for_monsters_only_refuses_a_bag_and_seats_a_monster()
    {
        var p = new Play(Of("props/bag-green", "Holdall", -5, -4.5f), Monster("Munchy", 6), Chair("Chair", 0, characterOnly: true));
        var chair = p.Get<IOChair>("Chair");
        var bag = p.Get<IObject>("Holdall");
        p.Carry(bag, OverSeat(chair));
        Assert.NotSame(chair, bag.Parent);
        // The refused bag must not leave the chair taken, or the monster below would be turned
        // away too.
        Assert.False(chair.IsOccupied());

        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), OverSeat(chair));
        Assert.Same(chair, c.Parent);
    }

    [Fact]
    public void A_touch_on_a_seat_of_the_fixed_row_picks_up_its_sitter_who_stands_and_the_row_stays()
    {
        var p = new Play(Monster("Munchy", -5), Of("props/seat-row", "Row", 3, -2));
        var seat = p.Get<IOChair>("Row/Seat2");
        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), OverSeat(seat));
        Assert.Same(seat, c.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, c.stateManager!.CurrentStateIndex);
        // The seat hangs under the row, so its world position shows whether the row has moved.
        var rowAt = seat.Node.Position;

        // Low on the seat, where the chair's box is and the monster's legs hang.
        var touch = new Vector2(seat.Node.Position.X, seat.Bottom + 0.9f);
        p.Rig.Down(p.Room, touch);
        p.Rig.Step();
        // The press alone, before any movement, already hands the monster to pointer 0, frees it
        // from the seat and stands it up.
        Assert.Equal(0, c.DraggingPointerId);
        Assert.Null(c.Parent);
        Assert.Equal(IOCharacter.STATE_DEFAULT, c.stateManager.CurrentStateIndex);
        p.Rig.Drag(p.Room, touch, touch + new Vector2(-4, -2.5f));
        p.Rig.Step(60);
        Assert.Equal(rowAt, seat.Node.Position);
        Assert.False(seat.IsOccupied());

        // An empty seat is a surprise like the others on the walls: a finger dragged from it neither moves the
        // row nor pans the view, and a tap bounces the cushions with a squeak, leaving the seat free to sit on.
        var view = p.Room.CameraPosition;
        p.Rig.Drag(p.Room, touch, touch + new Vector2(-3, 0), rest: 0);
        p.Rig.Step(30);
        Assert.Equal(view, p.Room.CameraPosition);
        Assert.Equal(rowAt, seat.Node.Position);
        // Drops the earlier sounds, because the next check compares the whole list and allows
        // nothing but the squeak.
        p.Sounds();
        p.Rig.Tap(p.Room, touch);
        Assert.Equal([("Audio/squeak", "Room/Row/Cushions")], p.Sounds());
        p.CarryFrom(Middle(c), OverSeat(seat));
        Assert.Same(seat, c.Parent);
    }

    [Fact]
    public void A_movable_chair_is_carried_with_its_sitter_who_stays_seated()
    {
        var p = new Play(Monster("Munchy", -5), Chair("Chair", 2));
        var chair = p.Get<IOChair>("Chair");
        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), OverSeat(chair));
        Assert.Same(chair, c.Parent);

        // By a leg, below the monster's own touch area.
        var leg = new Vector2(chair.Left + 0.15f, chair.Bottom + 0.1f);
        // The chair starts at X 2 and is carried 5 to the left, hence -3 below, compared to one
        // decimal.
        p.CarryFrom(leg, leg + new Vector2(-5, -0.8f));
        Assert.Equal(-3f, chair.Node.Position.X, 1);
        Assert.Same(chair, c.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, c.stateManager!.CurrentStateIndex);
        Assert.Equal(p.Room.mainGround!.GetZOrder(chair.Bottom), chair.Node.Position.Z, 3);
        // The sitter must stay in front of the chair after the chair's depth has changed with its
        // new height.
        Assert.True(c.Node.Position.Z < chair.Node.Position.Z);
    }

    [Fact]
    public void A_movable_chair_at_the_room_s_end_steps_in_so_that_its_wider_sitter_does_not_stick_out()
    {
        var p = new Play(Monster("Munchy", -5), Chair("Chair", 2));
        var chair = p.Get<IOChair>("Chair");
        var c = p.Get<IOCharacter_Custom>("Munchy");
        p.CarryFrom(Middle(c), OverSeat(chair));
        Assert.Same(chair, c.Parent);
        var end = p.Room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds.Max.X;
        p.Room.ScrollingListner!.StartPanning(end, end);
        // Puts the chair's own right edge exactly on the room's end, so whatever sticks out
        // belongs to the sitter.
        chair.Node.Position = new Vector3(end - chair.Width / 2, chair.Node.Position.Y, chair.Node.Position.Z);
        // Guards the setup: if the sitter did not overhang here, the final check would pass
        // without the chair having moved.
        Assert.True(c.Right > end, "the sitter is wider than its chair, so it starts past the end");

        p.Rig.Step(40);
        Assert.True(c.Right <= end + 1e-3f, $"the sitter reaches {c.Right}, the room ends at {end}");
        Assert.Same(chair, c.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, c.stateManager!.CurrentStateIndex);
    }
}
