/*
 * Checks the kinds as bit flags, the filter that matches them, and the release filters that plain
 * props and fruit get in a real room. The Kinds table feeds the bit test, the uniqueness test and
 * the loop over the release filter, so a new kind needs a row there to be covered by them. The
 * Matches table lists what is added to a filter, what is then removed, and whether the asked kind
 * should match.
 */
using Core;
using AID = Airport.ID;

namespace Game.Tests;

public class KindAndFilterTests
{
    /// <summary>
    /// Each row holds a name, a value and the expected bit number. Bits 0 to 6 and 16 to 37 are
    /// taken here; several lie beyond 32 bits, so the values must stay long.
    /// </summary>
    public static TheoryData<string, long, int> Kinds => new()
    {
        { nameof(AID.CHARACTER), AID.CHARACTER, 0 },
        { nameof(AID.CHARACTER_HAND), AID.CHARACTER_HAND, 1 },
        { nameof(AID.GROUND), AID.GROUND, 2 },
        { nameof(AID.FRUIT), AID.FRUIT, 3 },
        { nameof(AID.WALL), AID.WALL, 4 },
        { nameof(AID.PALETTE), AID.PALETTE, 5 },
        { nameof(AID.GROUNDSURFACE), AID.GROUNDSURFACE, 6 },
        { nameof(AID.SIMPLE), AID.SIMPLE, 16 },
        { nameof(AID.BAG), AID.BAG, 17 },
        { nameof(AID.CONVEYOR_BELT), AID.CONVEYOR_BELT, 18 },
        { nameof(AID.CHAIR), AID.CHAIR, 19 },
        { nameof(AID.CHARACTER_EYES), AID.CHARACTER_EYES, 20 },
        { nameof(AID.SPECTACLE), AID.SPECTACLE, 21 },
        { nameof(AID.SPECTS_HOLDER), AID.SPECTS_HOLDER, 22 },
        { nameof(AID.TROLLEY), AID.TROLLEY, 23 },
        { nameof(AID.SECURITY_SCAN), AID.SECURITY_SCAN, 24 },
        { nameof(AID.PLATE), AID.PLATE, 25 },
        { nameof(AID.BURGER), AID.BURGER, 26 },
        { nameof(AID.HANGING), AID.HANGING, 27 },
        { nameof(AID.CUP), AID.CUP, 28 },
        { nameof(AID.DUSTBIN), AID.DUSTBIN, 29 },
        { nameof(AID.DUSTBIN_TOP), AID.DUSTBIN_TOP, 30 },
        { nameof(AID.TELEPHONE), AID.TELEPHONE, 31 },
        { nameof(AID.TELEPHONE_HOLDER), AID.TELEPHONE_HOLDER, 32 },
        { nameof(AID.CHARACTER_HEAD), AID.CHARACTER_HEAD, 33 },
        { nameof(AID.ELEVATOR), AID.ELEVATOR, 34 },
        { nameof(AID.JUICE_MACHINE), AID.JUICE_MACHINE, 35 },
        { nameof(AID.GLASS), AID.GLASS, 36 },
        { nameof(AID.COUNTER_SURFACE), AID.COUNTER_SURFACE, 37 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_one_positive_bit(string name, long value, int bit)
    {
        // Catches a kind on the sign bit, such as bit 31 computed as an int and then widened to a
        // negative long.
        Assert.True(value > 0, name);
        // Powers of two in this range are exact as doubles, so the cast loses nothing: bit 28
        // gives 268435456.
        Assert.Equal((long)Math.Pow(2, bit), value);
    }

    [Fact]
    public void The_kinds_are_all_different_and_the_framework_ones_are_reachable_through_both_tables()
    {
        var values = Kinds.Select(row => (long)row[1]).ToList();
        Assert.Equal(values.Count, values.Distinct().Count());
        Assert.Equal(ID.GROUND, AID.GROUND);
        // This is 2 to the power 31, one more than the largest int.
        Assert.Equal(2147483648L, AID.TELEPHONE);
    }

    /// <summary>
    /// The rows cover the edge cases: removing a kind twice must not bring it back, removing one
    /// that was never added changes nothing, and asking for 0 matches nothing. Bits 31 and 32 are
    /// tried against each other because a sign-extended bit 31 would set bit 32 as well.
    /// </summary>
    public static TheoryData<long[], long[], long, bool> Matches => new()
    {
        // added, removed, asked, matches
        { [ID.GROUND, ID.WALL, ID.PALETTE], [], ID.WALL, true },
        { [ID.GROUND, ID.WALL, ID.PALETTE], [], ID.CHARACTER, false },
        { [ID.GROUND, ID.WALL, ID.PALETTE], [], ID.GROUND | ID.CHARACTER, true },
        { [AID.PLATE, AID.DUSTBIN], [AID.PLATE], AID.PLATE, false },
        { [AID.PLATE, AID.DUSTBIN], [AID.PLATE, AID.PLATE], AID.DUSTBIN, true },
        { [AID.PLATE], [AID.CUP], AID.PLATE, true },
        { [AID.TELEPHONE_HOLDER], [], AID.TELEPHONE, false },
        { [AID.TELEPHONE], [], AID.TELEPHONE_HOLDER, false },
        { [AID.TELEPHONE], [], AID.TELEPHONE, true },
        { [AID.COUNTER_SURFACE], [], AID.COUNTER_SURFACE, true },
        { [ID.GROUND, ID.WALL], [], 0, false },
        { [], [], ID.GROUND, false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_filter_matches_a_kind_that_shares_a_bit_with_its_mask(long[] added, long[] removed, long asked, bool matches)
    {
        var f = new IFilter();
        f.AddInteractors(added);
        // Runs after the add, so a kind in both lists ends up absent: PLATE and DUSTBIN less PLATE
        // leaves only bit 29.
        f.RemoveInteractors(removed);
        Assert.Equal(matches, f.IsMatch(asked));
    }

    [Fact]
    public void A_filter_is_empty_when_new_and_after_reset_but_not_after_an_add()
    {
        var f = new IFilter();
        Assert.True(f.IsEmpty());
        // An add without arguments must leave the mask at zero.
        f.AddInteractors();
        Assert.True(f.IsEmpty());
        f.AddInteractors(ID.GROUND, ID.WALL, ID.PALETTE);
        Assert.False(f.IsEmpty());
        // The text shows the mask as a decimal number: bits 2, 4 and 5 give 4 + 16 + 32 = 52.
        Assert.Equal("IFilter(52)", f.ToString());
        f.Reset();
        Assert.True(f.IsEmpty());
        Assert.False(f.IsMatch(ID.GROUND));
    }

    [Theory]
    [InlineData(false, AID.SIMPLE)]
    // A fruit lands where plain props land rather than hanging in the air where it was let go.
    [InlineData(true, ID.FRUIT)]
    public void Plain_props_and_fruit_are_received_by_the_nine_kinds_only(bool fruit, long kind)
    {
        var rig = new Rig();
        var room = rig.Room();
        Core.Enitites.IObject prop = fruit
            ? rig.Entity<Core.Enitites.IOFruit>(room.Node, "Apple", new Vector3(0, -4, 0))
            : rig.Prop(room.Node, "Bag", new Vector3(0, -4, 0));
        rig.Attach(room);
        // Must be kept in step with the release filter of both prop types; the loop below fails on
        // a kind that is missing here as well as on one too many.
        long[] nine = [ID.GROUND, AID.CONVEYOR_BELT, AID.CHAIR, ID.WALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, AID.TROLLEY, AID.PLATE, AID.DUSTBIN];
        Assert.Equal(kind, prop.id);
        foreach (var row in Kinds)
        {
            long other = (long)row[1];
            // Compares both ways, so kinds outside the nine are proved to be refused. The kind's
            // name is passed as the failure message.
            Assert.True(nine.Contains(other) == prop.onReleaseFilter.IsMatch(other), (string)row[0]);
        }
        Assert.True(prop.onHoverFilter.IsEmpty());
    }

    [Fact]
    public void The_layer_names_exist_in_the_engine_table()
    {
        var rig = new Rig();
        Assert.True(rig.World.Layers.NameToLayer(Layer.INTERACTABLE_8) >= 0);
        Assert.True(rig.World.Layers.NameToLayer(Layer.TOUCHABLE_9) >= 0);
        // Two names sharing one layer would make touch areas indistinguishable from main colliders
        // by layer.
        Assert.NotEqual(rig.World.Layers.NameToLayer(Layer.INTERACTABLE_8), rig.World.Layers.NameToLayer(Layer.TOUCHABLE_9));
    }
}
