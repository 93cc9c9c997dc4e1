/*
 * Serves, eats and bins things in one small room and checks where each ends up. Each test builds
 * its own Diner, carries things with simulated drags and steps the world on. A burger that is
 * eaten or binned is switched off and returns after a delay to its home, which is the plate that
 * last took it or, failing that, its first place; other things binned stay inside the bin. The bin
 * takes things only with its lid off, so tests that use it call Open first. Several tests let only
 * a few steps pass after a drop, to catch the bin while it is still wobbling.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>
/// Plates, burgers, the dustbin and its lid from their templates, in a room whose floor band is y -5 .. -2.
/// The bin stands at x 4 with its lid on; a monster stands at x -4.
/// </summary>
public class FoodTests
{
    // Two seconds away, and a little for the hand-over.
    private const int Away = 125;

    /// <summary>
    /// Extra things are best placed at about x 6.5 or beyond, clear of the plate at 0, the monster
    /// at -4, the burger at -7 and the bin at 4.
    /// </summary>
    private static Play Diner(params string[] more) => new(
        [Of("props/plate", "Plate", 0, -4.5f), Of("props/burger", "Burger", -7, -4.5f), Of("props/dustbin", "Bin", 4, -4.5f),
         Monster("Munchy", -4), .. more]);

    /// <summary>
    /// Food is let go over the head to be eaten; the monster's template must have one, or the tests
    /// fail here.
    /// </summary>
    private static IEHead Head(Play p) => p.Get<IOCharacter_Custom>("Munchy").head!;

    /// <summary>
    /// Takes the lid off and leaves it on the floor between plate and bin, at x 2. The lid may come
    /// to rest on something else there, so only a bin is ruled out as its parent.
    /// </summary>
    private static void Open(Play p)
    {
        var bin = p.Get<IODustbin>("Bin");
        var lid = p.Get<IODustbinTop>("Bin/Lid");
        p.Carry(lid, new Vector2(2, -4.8f));
        Assert.False(bin.isClosed);
        Assert.Null(lid.Parent as IODustbin);
    }

    [Fact]
    public void A_burger_on_a_free_plate_sits_on_its_base_line_and_the_plate_becomes_its_home()
    {
        var p = Diner(Of("props/bag-red", "Suitcase", 7, -4.5f));
        var plate = p.Get<IOPlate>("Plate");
        var burger = p.Get<IOBurger>("Burger");
        Assert.Equal((ID.PLATE, ID.BURGER), (plate.id, burger.id));
        Assert.False(plate.IsOccupied());

        // Let go 0.2 off the middle on purpose: the plate has to pull the burger onto its base
        // line.
        p.Carry(burger, Middle(plate) + new Vector2(0.2f, 0.3f));
        Assert.Same(plate, burger.Parent);
        Assert.Equal(plate.Node.TransformPoint(plate.baseLine).Y, burger.Bottom, 3);
        // Only x and z are compared with the base line. In height it is the burger's bottom that
        // meets the line, not its node.
        Assert.Equal((plate.baseLine.X, plate.baseLine.Z), (burger.LocalPosition.X, burger.LocalPosition.Z));
        // The home is kept as the plate's node and a place local to it, so it moves along when the
        // plate is carried elsewhere.
        Assert.Same(plate.Node, burger.HomeParent);
        Assert.Equal(burger.LocalPosition, burger.HomePosition);
        Assert.True(plate.IsOccupied());

        // One thing at a time: the bag comes down on the floor beside the plate.
        var suitcase = p.Get<IOBag>("Suitcase");
        p.Carry(suitcase, Middle(plate) + new Vector2(0, 0.3f));
        Assert.InRange(suitcase.Node.Position.X, -2.5f, 2.5f);
        Assert.True(suitcase.Left >= plate.Right || suitcase.Right <= plate.Left);
        Assert.NotSame(plate, suitcase.Parent);
        Assert.Same(plate, burger.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_eaten_burger_is_back_two_seconds_later_where_it_was_last_served_or_where_it_started(bool served)
    {
        var p = Diner();
        var plate = p.Get<IOPlate>("Plate");
        var burger = p.Get<IOBurger>("Burger");
        var start = burger.Node.Position;
        if (served) p.Carry(burger, Middle(plate) + new Vector2(0, 0.3f));
        var home = burger.Node.Position;
        // The result is dropped: the call clears what has been heard so far, so the eating sound
        // below belongs to this bite.
        p.Sounds();

        // No settling, so that the steps counted from here start right after the release.
        p.Carry(burger, At(Head(p)), settle: 0);
        Assert.False(burger.Node.ActiveInHierarchy);
        Assert.Contains(p.Sounds(), s => s.Clip == "Audio/eating");
        // 115 steps in, the burger must still be away; the 10 after that bring it to 125, just
        // past two seconds at 60 steps a second.
        p.Rig.Step(Away - 10);
        Assert.False(burger.Node.ActiveInHierarchy, "back before its two seconds");
        p.Rig.Step(10);

        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.Same(p.Room, burger.GetISystem());
        // Being switched on is not enough: the room has to find it by its id again, or it could
        // not be picked up.
        Assert.NotNull(p.Room.GetIEntityByInstanceId(burger.GetInstanceID()));
        p.Rig.Step(30);
        if (served)
        {
            Assert.Same(plate, burger.Parent);
            // Back on the plate the place must match exactly. On the floor only x and y are
            // checked, to three decimals, and the depth is left open.
            Assert.Equal(home, burger.Node.Position);
        }
        else
        {
            // Home is its first place; it is no longer the head's.
            Assert.NotSame(Head(p), burger.Parent);
            Assert.Equal(start.X, burger.Node.Position.X, 3);
            Assert.Equal(start.Y, burger.Node.Position.Y, 3);
        }
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_burger_whose_plate_was_given_something_else_meanwhile_lands_beside_it_instead()
    {
        var p = Diner(Of("props/glass", "Glass", 7, -4.5f));
        var plate = p.Get<IOPlate>("Plate");
        var burger = p.Get<IOBurger>("Burger");
        p.Carry(burger, Middle(plate) + new Vector2(0, 0.3f));
        // Settles for only 10 steps, so there is time to put the glass on the plate before the
        // burger is due.
        p.Carry(burger, At(Head(p)), settle: 10);
        var glass = p.Get<IOGlass>("Glass");
        p.Carry(glass, Middle(plate) + new Vector2(0, 0.3f));
        Assert.Same(plate, glass.Parent);

        p.Rig.Step(Away + 30);
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.NotSame(plate, burger.Parent);
        Assert.NotSame(Head(p), burger.Parent);
        // Counts the things on the plate's node: the glass alone. A burger put there without
        // asking whether the plate was free would make it two.
        Assert.Equal(1, plate.Node.Children.Count(c => c.GetComponent<IObject>() is not null));
        Assert.False(burger.IsMoving);
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("bin")]
    public void A_burger_away_comes_home_at_once_when_what_was_keeping_it_is_switched_off(string keeper)
    {
        var p = Diner();
        var plate = p.Get<IOPlate>("Plate");
        var burger = p.Get<IOBurger>("Burger");
        p.Carry(burger, Middle(plate) + new Vector2(0, 0.3f));
        var home = burger.Node.Position;
        if (keeper == "bin")
        {
            // A closed bin refuses the burger, so the lid has to come off first.
            Open(p);
            p.Carry(burger, Middle(p.Get<IODustbin>("Bin")) + new Vector2(0, 0.5f), settle: 10);
        }
        else p.Carry(burger, At(Head(p)), settle: 10);
        // Guards the test itself: without this, a burger that was never taken would pass the
        // checks below.
        Assert.False(burger.Node.ActiveInHierarchy);

        var node = keeper == "bin" ? p.Get<IODustbin>("Bin").Node : p.Get<IOCharacter_Custom>("Munchy").Node;
        // No step is run between this and the checks, so the return has to happen inside the
        // switching off and cannot wait for a timer on the node that has just stopped.
        node.SetActive(false);
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.Same(plate, burger.Parent);
        Assert.Equal(home, burger.Node.Position);
        // The two seconds pass once more, to show that the return still pending does not move the
        // burger a second time.
        p.Rig.Step(Away);
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.Same(plate, burger.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void The_bin_starts_with_its_lid_on_refuses_everything_until_the_lid_is_lifted_and_closes_when_it_goes_back()
    {
        var p = Diner(Of("props/bag-red", "Suitcase", 7, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var lid = p.Get<IODustbinTop>("Bin/Lid");
        Assert.Equal((ID.DUSTBIN, ID.DUSTBIN_TOP), (bin.id, lid.id));
        Assert.True(bin.isClosed);
        Assert.Same(bin, lid.Parent);
        // A smaller z is nearer the viewer, so the 0.01 keeps the lid in front of the bin.
        Assert.Equal(bin.baseLine.Z - 0.01f, lid.LocalPosition.Z, 4);
        Assert.Equal(bin.baseLine.X, lid.LocalPosition.X, 4);
        // The lid's height is checked only once it has come to rest, while its x and z are right
        // from the start.
        p.Rig.Settle(lid);
        Assert.Equal(bin.Node.TransformPoint(bin.baseLine).Y, lid.Bottom, 3);

        var suitcase = p.Get<IOBag>("Suitcase");
        // Refused both when offered directly and when dropped over the bin. The drop must still
        // end near x 4, with the bag in play.
        Assert.False(bin.OnHandleInteractee(suitcase));
        p.Carry(suitcase, new Vector2(4, -2));
        Assert.InRange(suitcase.Node.Position.X, 3f, 5f);
        Assert.True(suitcase.Node.ActiveInHierarchy);
        Assert.NotSame(bin, suitcase.Parent);

        // Lifting the lid opens it.
        p.Rig.Down(p.Room, Middle(lid));
        // The bin counts as open from the moment the lid is picked up, before the finger has moved
        // at all.
        p.Rig.Step();
        Assert.False(bin.isClosed);
        p.Rig.Up(p.Room, Middle(lid));
        p.Rig.Step(30);
        // Let go where it was, it goes back on, with the bin's clatter.
        Assert.True(bin.isClosed);
        p.Carry(lid, new Vector2(2, -4.8f));
        Assert.False(bin.isClosed);
        // Clears the clatter made when the lid went back on by itself, so that the one found below
        // comes from this closing.
        p.Sounds();
        p.Carry(lid, Middle(bin) + new Vector2(0, 0.6f));
        Assert.True(bin.isClosed);
        Assert.Same(bin, lid.Parent);
        Assert.Contains(("Audio/trash", "Room/Bin"), p.Sounds());
    }

    [Theory]
    [InlineData("props/bag-red")]
    [InlineData("props/cup")]
    [InlineData("props/plate")]
    public void Things_let_go_over_the_open_bin_are_gone_for_good_with_a_clatter_and_a_wobble(string template)
    {
        var p = Diner(Of(template, "Thing", 7, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var thing = p.Get<IObject>("Thing");
        Open(p);
        // The resting size, taken before the drop: the wobble has to leave it and later come back
        // to exactly this.
        var scale = bin.Node.LocalScale;
        p.Sounds();
        // Five steps are enough for the bin to swallow the thing and few enough to find it still
        // wobbling.
        p.Carry(thing, Middle(bin) + new Vector2(0, 0.6f), settle: 5);
        Assert.Contains(("Audio/trash", "Room/Bin"), p.Sounds());
        Assert.NotEqual(scale, bin.Node.LocalScale);
        Assert.False(thing.Node.ActiveInHierarchy);
        Assert.Same(bin.Node, thing.Node.Parent);
        // Its node stays below the bin's, but the room no longer knows it, so it cannot be touched
        // or dropped on.
        Assert.Null(p.Room.GetIEntityByInstanceId(thing.GetInstanceID()));
        // It lies inside the bin, behind its front, and goes where the bin goes.
        Assert.True(thing.Node.LocalPosition.Z > 0, $"in front of the bin at {thing.Node.LocalPosition}");
        Assert.InRange(thing.Left, bin.Left, bin.Right);
        Assert.InRange(thing.Right, bin.Left, bin.Right);
        Assert.InRange(thing.Node.Position.Y, bin.Bottom, bin.Top);
        // A second longer than a burger stays away, so anything that wrongly came back would have
        // done so by now.
        p.Rig.Step(Away + 60);
        Assert.False(thing.Node.ActiveInHierarchy);
        Assert.Equal(scale, bin.Node.LocalScale);
    }

    [Fact]
    public void A_burger_in_the_bin_comes_back_home_and_so_does_one_on_a_plate_that_is_binned()
    {
        var p = Diner();
        var bin = p.Get<IODustbin>("Bin");
        var plate = p.Get<IOPlate>("Plate");
        var burger = p.Get<IOBurger>("Burger");
        var start = burger.Node.Position;
        Open(p);
        // Served first, so its home is the plate; this is what separates the first return from the
        // second.
        p.Carry(burger, Middle(plate) + new Vector2(0, 0.3f));
        var onPlate = burger.Node.Position;

        p.Carry(burger, Middle(bin) + new Vector2(0, 0.6f), settle: 5);
        Assert.False(burger.Node.ActiveInHierarchy);
        p.Rig.Step(Away + 30);
        // Only the burger was binned and its plate still stands, so it returns there.
        Assert.Same(plate, burger.Parent);
        Assert.Equal(onPlate, burger.Node.Position);

        // The plate goes into the bin with the burger on it: the plate is gone, the burger goes where it
        // first stood.
        p.Carry(plate, Middle(bin) + new Vector2(0, 0.6f), settle: 5);
        Assert.False(plate.Node.ActiveInHierarchy);
        // The burger is out of play along with the plate that carries it. Its home now lies in the
        // bin, so the return must fall back on the first place.
        Assert.False(burger.Node.ActiveInHierarchy);
        p.Rig.Step(Away + 30);
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.NotSame(plate, burger.Parent);
        Assert.Equal(start.X, burger.Node.Position.X, 3);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_bin_is_never_put_in_a_bin()
    {
        var p = Diner(Of("props/dustbin", "Other", 7.2f, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var other = p.Get<IODustbin>("Other");
        Open(p);
        // With the lid off, the refusal cannot come from a closed bin: the filter of the bin being
        // dropped does not match a dustbin as a target.
        Assert.False(other.onReleaseFilter.IsMatch(ID.DUSTBIN));
        p.Carry(other, Middle(bin) + new Vector2(0, 0.8f));
        Assert.InRange(other.Node.Position.X, 3f, 5f);
        Assert.True(other.Node.ActiveInHierarchy);
        Assert.NotSame(bin, other.Parent);
    }

    [Fact]
    public void A_plate_carrying_the_bin_is_not_put_in_that_bin_nor_a_plate_on_the_plate_it_carries()
    {
        var p = Diner(Of("props/plate", "Small", 6.5f, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var plate = p.Get<IOPlate>("Plate");
        var small = p.Get<IOPlate>("Small");
        Open(p);
        // The bin now hangs below the plate. Were the plate then put in the bin, each node would
        // be the other's ancestor and both would drop out of the room.
        Assert.True(plate.OnHandleInteractee(bin));
        p.Rig.Settle(bin);
        Assert.False(bin.OnHandleInteractee(plate));
        Assert.True(plate.Node.ActiveInHierarchy);

        // A plate holds one thing at a time, so the bin is taken off before the small plate is
        // offered.
        bin.SetParent(null, null);
        Assert.True(plate.OnHandleInteractee(small));
        Assert.False(small.OnHandleInteractee(plate));
        Assert.Same(plate, small.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void The_lid_lifted_while_the_bin_still_wobbles_keeps_its_own_size()
    {
        var p = Diner(Of("props/cup", "Cup", 6.5f, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var lid = p.Get<IODustbinTop>("Bin/Lid");
        Open(p);
        // Only three steps pass, so the lid is on while the bin's scale is still off its normal
        // size.
        p.Carry(lid, Middle(bin) + new Vector2(0, 0.8f), settle: 3);
        Assert.True(bin.isClosed);
        Assert.NotEqual(Vector3.One, bin.Node.LocalScale);

        p.Rig.Down(p.Room, Middle(lid));
        p.Rig.Step();
        // The lid is a child of the bin and shares its scale. Lifting it has to put the bin back
        // to size one first, or the lid would take the squashed or stretched size along.
        Assert.Equal(Vector3.One, bin.Node.LocalScale);
        Assert.Equal(Vector3.One, lid.Node.LossyScale);
        p.Rig.Up(p.Room, Middle(lid));
        p.Rig.Step(30);
        Assert.Equal(Vector3.One, lid.Node.LossyScale);
    }

    // Lifted mid-gulp, the lid comes back to the bin's own size as it leaves it; the finger holds it where
    // it is then, so a finger that keeps still keeps it still, and it follows the finger from there.
    [Fact]
    public void The_lid_lifted_while_the_bin_still_wobbles_stays_where_the_finger_picked_it()
    {
        var p = Diner(Of("props/cup", "Cup", 6.5f, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        var lid = p.Get<IODustbinTop>("Bin/Lid");
        Open(p);
        p.Carry(lid, Middle(bin) + new Vector2(0, 0.8f), settle: 3);
        Assert.NotEqual(Vector3.One, bin.Node.LocalScale);

        var finger = Middle(lid);
        p.Rig.Down(p.Room, finger);
        p.Rig.Step();
        // Read after the step in which the lid was lifted, as the return to normal size may shift
        // it a little; this is the place it has to keep.
        var picked = lid.Node.Position;
        p.Rig.Step(60);
        // Depth is left out of the distance, since only a drift across the view would be seen as
        // sliding under the finger.
        Assert.True(Vector2.Distance(new(picked.X, picked.Y), new(lid.Node.Position.X, lid.Node.Position.Y)) < 1e-4f,
            $"picked at {picked}, {lid.Node.Position} a second later");
        p.Rig.Move(p.Room, finger + new Vector2(1, 1));
        p.Rig.Step(60);
        // The lid has to move by exactly the finger's step of 1 in x and y, measured from where it
        // was picked up. A grip measured before the change of size would add its error here.
        Assert.Equal(picked.X + 1, lid.Node.Position.X, 3);
        Assert.Equal(picked.Y + 1, lid.Node.Position.Y, 3);
        p.Rig.Up(p.Room, finger + new Vector2(1, 1));
        p.Rig.Step();
    }

    [Fact]
    public void The_bin_carried_off_mid_wobble_and_let_go_below_the_floor_lands_with_its_bottom_on_the_band()
    {
        var p = Diner(Of("props/cup", "Cup", 6.5f, -4.5f));
        var bin = p.Get<IODustbin>("Bin");
        Open(p);
        // The cup is there only to set the bin wobbling, and two steps later the bin is grabbed in
        // the middle of it.
        p.Carry(p.Get<IObject>("Cup"), Middle(bin) + new Vector2(0, 0.6f), settle: 2);
        Assert.NotEqual(Vector3.One, bin.Node.LocalScale); // still gulping

        var grip = Middle(bin);
        p.Rig.Down(p.Room, grip);
        p.Rig.Step();
        p.Rig.Move(p.Room, grip + new Vector2(0, -1.2f));
        p.Rig.Step(3);
        p.Rig.Up(p.Room, grip + new Vector2(0, -1.2f));
        p.Rig.Step(90);
        Assert.False(bin.IsMoving);
        Assert.Equal(Vector3.One, bin.Node.LocalScale);
        // The floor band runs from -5 to -2, and the bin is let go below it, so it has to stand on
        // the lower end. A bottom reckoned from the wobbling size would leave it a little above or
        // below.
        Assert.Equal(-5f, bin.Bottom, 3);
    }

    [Fact]
    public void A_bin_at_the_room_s_end_steps_in_so_that_its_wider_lid_does_not_stick_out_past_it()
    {
        var p = Diner();
        var bin = p.Get<IODustbin>("Bin");
        var lid = p.Get<IODustbinTop>("Bin/Lid");
        // The room's own collider gives the end that nothing in it may reach past.
        var end = p.Room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds.Max.X;
        p.Room.ScrollingListner!.StartPanning(end, end); // the view to the room's end
        // Sets the node directly, without a drag, so the bin's right side lies flush with the end
        // and the room has to correct it in the steps that follow.
        void AtTheEnd() => bin.Node.Position = new Vector3(end - bin.Width / 2, bin.Node.Position.Y, bin.Node.Position.Z);

        AtTheEnd(); // with its lid on
        p.Rig.Step(40);
        // The lid is wider than the bin, so a check of the bin's own side alone would let the lid
        // stick out.
        Assert.True(lid.Right <= end + 1e-3f, $"the lid reaches {lid.Right}, the room ends at {end}");

        p.Carry(lid, new Vector2(bin.Left - 2.5f, -4.8f));
        Assert.False(bin.isClosed);
        AtTheEnd();
        p.Rig.Step(40);
        Assert.InRange(bin.Right, end - 0.01f, end + 1e-3f); // open, it may stand right against it
        // The bin stands right at the end when the lid comes back, so closing it must itself make
        // the bin step in; nothing moves the bin here.
        p.Carry(lid, Middle(bin) + new Vector2(0, 0.8f), settle: 60);
        Assert.True(bin.isClosed);
        Assert.True(lid.Right <= end + 1e-3f, $"the lid reaches {lid.Right}, the room ends at {end}");
        Assert.True(bin.Right <= end + 1e-3f);
    }
}
