/*
 * Drives a telephone handset with simulated finger events and checks whether it ends on a
 * character's head or back on its cradle. Desk builds the room and Handset finds the moving part;
 * the tests then carry it through Play, or queue presses and moves on the rig and step frames for
 * them to be handled. AssertHome is the shared ending of the hang-up cases.
 */
using Airport;
using Core.Enitites;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class TelephoneTests
{
    // The telephone on a desk well off the world's origin (the cradle at about (5.0, -0.5)), so a
    // hang-up that took the handset's local start for a world place would miss it by metres.
    private static Play Desk(params string[] more) => new(
    [
        Of("props/check-in-desk", "Desk", 5, -2, 10),
        Of("props/telephone", "Telephone", 5, -0.38f, 9.8f),
        .. more,
    ]);

    private static IOTelephoneHandset Handset(Play p) => p.Get<IOTelephoneHandset>("Telephone/Handset");

    /// <summary>
    /// The sprite is compared by reference with the one Play returns for an asset path, so an equal
    /// copy would not pass.
    /// </summary>
    private static Sprite? Look(IObject o) => o.GetComponent<SpriteRenderer>()!.sprite;

    /// <summary>
    /// Settle comes first because the glide home takes time, and it fails if the handset still
    /// moves after 300 frames. The hang-up is then checked from both sides: the game parent is the
    /// telephone entity, and the scene node hangs under the telephone's node.
    /// </summary>
    private static void AssertHome(Play p, IOTelephoneHandset h)
    {
        p.Rig.Settle(h);
        Assert.False(h.IsPickedUp);
        Assert.Same(p.Sprite("props/telephone/handset"), Look(h));
        Assert.Same(p.Get<IETelephoneHolder>("Telephone"), h.Parent);
        Assert.Same(p.Rig.World.Find("Room/Telephone"), h.Node.Parent);
        Near.Equal(h.HomePosition, h.Node.Position, 1e-3f, "the hung-up handset");
    }

    [Fact]
    public void Picked_it_lifts_with_its_picked_up_look_and_the_pick_sound()
    {
        var p = Desk();
        var h = Handset(p);
        Assert.Same(p.Sprite("props/telephone/handset"), Look(h));
        // The result is dropped, so the list looked at below is the one read after the press.
        p.Sounds();
        p.Rig.Down(p.Room, Middle(h));
        p.Rig.Step();
        Assert.True(h.IsPickedUp);
        Assert.Same(p.Sprite("props/telephone/handset-up"), Look(h));
        // The base's pick sound is restarted by the pick-up itself: the telephone's own "pick" is what plays.
        var phone = p.Sounds().Where(s => s.Node.EndsWith("/Handset", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(phone);
        Assert.All(phone, s => Assert.Equal("Audio/phone pick", s.Clip));
        Assert.True(h.audioSource!.IsPlaying);
    }

    [Fact]
    public void Put_to_a_monsters_head_it_is_held_at_the_ear_and_stays_picked_up()
    {
        var p = Desk(Monster("Crunchy", 1));
        var h = Handset(p);
        var head = p.Get<IOCharacter_Custom>("Crunchy").head!;
        p.Carry(h, Middle(head));
        Assert.Same(head, h.Parent);
        Assert.Same(head.Node, h.Node.Parent);
        Near.Equal(head.baseline, h.Node.LocalPosition, 1e-4f, "the held handset");
        Assert.True(h.IsPickedUp);
        Assert.Same(p.Sprite("props/telephone/handset-up"), Look(h));
    }

    // Put down on the floor, or let go up in the air over the wall where nothing takes it, it hangs up.
    [Theory]
    [InlineData(0f, -4f)]
    [InlineData(-2f, 2f)]
    public void Put_down_anywhere_but_a_head_it_hangs_up_and_glides_home_onto_the_cradle(float x, float y)
    {
        var p = Desk();
        var h = Handset(p);
        p.Carry(h, new Vector2(x, y), settle: 0);
        Assert.Contains(("Audio/phone hang", "Room/Telephone/Handset"), p.Sounds());
        AssertHome(p, h);
    }

    [Fact]
    public void Dragged_more_than_ten_away_it_is_let_go_and_a_head_under_it_within_reach_takes_it()
    {
        var p = Desk(Monster("Crunchy", -4.1f));
        var h = Handset(p);
        var head = p.Get<IOCharacter_Custom>("Crunchy").head!;
        var home = h.HomePosition;
        float far = Vector2.Distance(new Vector2(home.X, home.Y), Middle(head));
        // Within reach of the cradle, so the finger carries the handset past it and over the line.
        Assert.True(far is > 9.3f and < 9.9f, $"the head is {far} from the cradle");

        var from = Middle(h);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        // Two units beyond the head: with the head 9.3 to 9.9 from the cradle, the finger ends
        // roughly 11 to 12 away, over the limit of ten.
        var to = Middle(head) + new Vector2(-2f, 0);
        // The finger reaches its end point at i = 20 and then rests there, which leaves up to 20
        // more frames for the handset to be let go. The loop stops once no pointer holds it.
        for (int i = 1; i <= 40 && h.DraggingPointerId != IEntity.EMPTY; i++)
        {
            p.Rig.Move(p.Room, Vector2.Lerp(from, to, Math.Min(1f, i / 20f)));
            p.Rig.Step();
        }
        Assert.Equal(IEntity.EMPTY, h.DraggingPointerId);
        Assert.Same(head, h.Parent);
        Assert.True(h.IsPickedUp);
        p.Rig.Up(p.Room, to); // the finger's own lift finds nothing to let go
        p.Rig.Step(30);
        Assert.Same(head, h.Parent);
        Near.Equal(head.baseline, h.Node.LocalPosition, 1e-4f, "the held handset");
    }

    [Fact]
    public void Dragged_more_than_ten_away_over_nothing_it_hangs_up_while_the_finger_is_still_down()
    {
        var p = Desk();
        var h = Handset(p);
        var from = Middle(h);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        for (int i = 1; i <= 60; i++)
        {
            // Each step moves the finger about 0.253 units, so it passes ten units from its start
            // at i = 40 (about 10.1) and ends about 15.2 away. No Up is queued in this test, so
            // the release checked below can't come from the finger.
            p.Rig.Move(p.Room, from + new Vector2(-0.25f * i, -0.04f * i));
            p.Rig.Step();
        }
        Assert.Equal(IEntity.EMPTY, h.DraggingPointerId);
        Assert.Contains(("Audio/phone hang", "Room/Telephone/Handset"), p.Sounds());
        AssertHome(p, h);
    }

    [Fact]
    public void A_monster_carried_off_with_it_loses_it_and_it_goes_home()
    {
        var p = Desk(Monster("Crunchy", 1));
        var h = Handset(p);
        var c = p.Get<IOCharacter_Custom>("Crunchy");
        p.Carry(h, Middle(c.head!));
        Assert.Same(c.head, h.Parent);
        p.Sounds();

        p.Carry(c, Middle(c) + new Vector2(-12, 0));
        Assert.NotSame(c.head, h.Parent);
        Assert.Contains(("Audio/phone hang", "Room/Telephone/Handset"), p.Sounds());
        AssertHome(p, h);
        Assert.Empty(p.Rig.Errors);
    }
}
