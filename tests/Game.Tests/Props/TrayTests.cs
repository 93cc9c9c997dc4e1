/*
 * Checks a tray that holds up to four pairs of glasses, by carrying them over it with simulated
 * fingers and comparing its slots with what is expected. TrayRoom builds the room and hands back
 * the Play, the tray and the pairs, OverTray gives the point to let go at, and AssertSlots
 * compares the slots. A slot's index also fixes the pair's height on the tray, so the tests look
 * at both.
 */
using Airport;
using Core.Enitites;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class TrayTests
{
    // The tray at the back of the floor (its feet on the band at y -2.6), pairs lying on the floor in front.
    private static (Play P, IOSpectsHolder Tray, IOSpectacle[] Pairs) TrayRoom(int pairs, params string[] more)
    {
        var entries = new List<string> { Of("props/tray", "Tray", 0, -1.4f) };
        string[] looks = ["red", "blue", "yellow"];
        // Pairs lie 2.5 apart from x -7.5, and from the fourth on they shift 3 more to the right:
        // five of them lie at -7.5, -5, -2.5, 3 and 5.5, which leaves the tray's x of 0 clear.
        for (int i = 0; i < pairs; i++) entries.Add(Of("props/eyeglasses-" + looks[i % 3], "Pair" + i, -7.5f + 2.5f * i + (i >= 3 ? 3 : 0), -4.6f));
        var p = new Play([.. entries, .. more]);
        return (p, p.Get<IOSpectsHolder>("Tray"), Enumerable.Range(0, pairs).Select(i => p.Get<IOSpectacle>("Pair" + i)).ToArray());
    }

    private static Vector2 OverTray(IOSpectsHolder t) => new(t.Node.Position.X, t.Node.Position.Y + 0.2f);

    private static Vector2 At(IOSpectacle s) => new(s.Node.Position.X, s.Node.Position.Y);

    private static void AssertSlots(IOSpectsHolder t, params IOSpectacle?[] expected)
    {
        // ElementAtOrDefault gives null past the end of the expected list, so slots that a caller
        // does not name must be empty. With one pair passed, slots 1 and up are checked against
        // null.
        for (int i = 0; i < IOSpectsHolder.maxChildCount; i++) Assert.Same(expected.ElementAtOrDefault(i), t[i]);
    }

    [Fact]
    public void Pairs_let_go_on_the_tray_pack_upwards_and_leave_the_room_until_a_finger_takes_one_out()
    {
        var (p, t, pairs) = TrayRoom(5);
        for (int i = 0; i < 4; i++)
        {
            p.Carry(pairs[i], OverTray(t));
            Assert.Same(t, pairs[i].Parent);
        }
        AssertSlots(t, pairs[..4]);
        for (int i = 0; i < 4; i++)
        {
            // Slot i sits half a unit above the one before, so the four heights are -0.5, 0, 0.5
            // and 1.
            Assert.Equal(new Vector3(0, -0.5f + 0.5f * i, -0.1f), pairs[i].LocalPosition);
            Assert.DoesNotContain(pairs[i], p.Room.iEntities.Values);
        }

        // A finger on the second pair takes it out: it follows the finger and is back in the room.
        var from = At(pairs[1]);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        Assert.Equal(0, pairs[1].DraggingPointerId);
        Assert.Contains(pairs[1], p.Room.iEntities.Values);
        Assert.Null(pairs[1].Parent);
        for (int i = 1; i <= 20; i++) { p.Rig.Move(p.Room, from + new Vector2(-0.2f * i, -0.1f * i)); p.Rig.Step(); }
        p.Rig.Step(30);
        p.Rig.Up(p.Room, from + new Vector2(-4, -2));
        p.Rig.Step(60);
        Assert.True(Vector2.Distance(from + new Vector2(-4, -2), At(pairs[1])) < 0.1f, $"left at {At(pairs[1])}");
        // The pairs above the gap keep their slots and heights: nothing slides down to index 1,
        // which is why pair 4 can land there next.
        AssertSlots(t, pairs[0], null, pairs[2], pairs[3]);
        Assert.Equal(-0.5f, pairs[0].LocalPosition.Y, 4);
        Assert.Equal(0.5f, pairs[2].LocalPosition.Y, 4);
        Assert.Equal(1f, pairs[3].LocalPosition.Y, 4);

        // The next pair fills the free slot and the four are packed again.
        p.Carry(pairs[4], OverTray(t));
        AssertSlots(t, pairs[0], pairs[4], pairs[2], pairs[3]);
        Assert.Equal(new[] { -0.5f, 0f, 0.5f, 1f }, new[] { 0, 4, 2, 3 }.Select(i => MathF.Round(pairs[i].LocalPosition.Y, 4)));
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_fifth_pair_on_a_full_tray_slides_off_to_its_foot_in_front_where_it_can_be_picked_again()
    {
        var (p, t, pairs) = TrayRoom(5);
        for (int i = 0; i < 4; i++) p.Carry(pairs[i], OverTray(t));
        var fifth = pairs[4];
        p.Carry(fifth, OverTray(t));
        AssertSlots(t, pairs[..4]);
        Assert.Null(fifth.Parent);
        Assert.Same(p.Room.Node, fifth.Node.Parent);
        Assert.Contains(fifth, p.Room.iEntities.Values);
        Assert.False(fifth.IsMoving);
        // The floor's depth grows towards the back, so a lower bottom edge goes with a smaller z,
        // and both must put the pair in front of the tray.
        Assert.True(fifth.Bottom < t.Bottom, $"its bottom {fifth.Bottom}, the tray's {t.Bottom}");
        Assert.True(fifth.Node.Position.Z < t.Node.Position.Z, "behind the tray");
        Assert.Equal(p.Room.mainGround!.GetZOrder(fifth.Bottom), fifth.Node.Position.Z, 3);

        p.CarryFrom(At(fifth), new Vector2(5, -4));
        Assert.True(Vector2.Distance(new Vector2(5, -4), At(fifth)) < 0.2f, $"left at {At(fifth)}");
    }

    [Fact]
    public void A_press_on_the_tray_where_no_pair_lies_is_not_taken_and_the_tray_stays()
    {
        var (p, t, pairs) = TrayRoom(1);
        p.Carry(pairs[0], OverTray(t));
        var trayAt = t.Node.Position;
        var top = new Vector2(t.Node.Position.X, t.Top - 0.3f);
        // Asked directly with pointer 3, the tray must refuse the press by returning null. The
        // drag after it goes through the rig's input queue with pointer 0.
        Assert.Null(t.OnPointerDown(top, 3));
        p.Rig.Drag(p.Room, top, top + new Vector2(3, -2));
        p.Rig.Step(30);
        Assert.Equal(trayAt, t.Node.Position);
        AssertSlots(t, pairs[0]);
        Assert.Equal(IEntity.EMPTY, t.DraggingPointerId);
    }

    [Fact]
    public void Pairs_placed_over_the_tray_in_the_scene_are_in_its_slots_from_the_start()
    {
        var p = new Play(Of("props/tray", "Tray", 0, -1.4f), Of("props/eyeglasses-red", "Red", 0, -1.2f), Of("props/eyeglasses-blue", "Blue", 0, -0.6f));
        var t = p.Get<IOSpectsHolder>("Tray");
        Assert.Equal(ID.SPECTS_HOLDER, t.id);
        p.Rig.Step(60);
        Assert.NotNull(t[0]);
        Assert.NotNull(t[1]);
        Assert.Null(t[2]);
        // The heights are sorted before comparing, so either pair may have taken the lower slot.
        Assert.Equal(new[] { -0.5f, 0f }, new[] { t[0]!, t[1]! }.Select(s => MathF.Round(s.LocalPosition.Y, 4)).Order());
    }
}
