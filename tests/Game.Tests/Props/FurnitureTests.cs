using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class FurnitureTests
{
    // The table's feet on the floor band's back line (y -2): its node, the middle, is 0.78 higher.
    private static Play TableRoom(params string[] more) => new([Of("props/table", "Table", 0, -1.22f), .. more]);

    [Fact]
    public void A_thing_let_go_below_the_floor_band_is_put_on_its_bottom_line_with_its_depth()
    {
        // The view reaches far below the band, so only the band itself can catch the thing.
        var rig = new Rig();
        var room = rig.Room();
        room.Node.FindChild("Camera")!.LocalPosition = new Vector3(0, -4, -50);
        var ground = (IEMainGround)room.mainGround!;
        var prop = rig.Prop(room.Node, "Bag", new Vector3(3, -5.6f, 3));
        rig.Attach(room);
        rig.Step();
        rig.Settle(prop);
        Assert.True(ground.bottomLimit < -8);
        Assert.Equal(ground.Bottom, prop.Bottom, 3);
        Assert.Equal(3f, prop.Node.Position.X, 3);
        Assert.Equal(ground.startZ, prop.Node.Position.Z, 3);
    }

    public static TheoryData<float, float, float> TableDrops => new()
    {
        // where the thing's bottom is let go, where its bottom comes to rest, its depth there
        { -1.6f, -2f, 9.7f },           // low, between the legs: to the table's foot, just in front of it
        { -0.9f, -0.9f, 9.83f },        // on the top band: stays, at the band's depth
    };

    [Theory]
    [MemberData(nameof(TableDrops))]
    public void A_thing_let_go_at_a_table_lands_by_the_part_it_was_let_go_over(float letGo, float restsAt, float z)
    {
        var p = TableRoom(SceneFile.Prop("Cup", 6, -4.5f));
        var cup = p.Get<IObject>("Cup");
        var table = p.Get<IETable>("Table");
        Assert.Equal(10f, table.Node.Position.Z, 3);
        p.Carry(cup, new Vector2(0.3f, letGo + 0.5f), settle: 90);
        Assert.Equal(restsAt, cup.Bottom, 2);
        Assert.Equal(z, cup.Node.Position.Z, 2);
        Assert.Equal(0.3f, cup.Node.Position.X, 1);
        Assert.False(cup.IsMoving);
    }

    [Theory]
    [InlineData(-0.9f)] // on the top band
    [InlineData(1.2f)]  // above the table
    public void A_monster_or_a_chair_is_never_put_on_a_table_top(float letGo)
    {
        var p = TableRoom(Monster("Munchy", -6), Of("props/chair-blue", "Chair", 6, -4.5f));
        foreach (var o in new IObject[] { p.Get<IOCharacter_Custom>("Munchy"), p.Get<IOChair>("Chair") })
        {
            var to = new Vector2(0.2f, letGo + (Middle(o).Y - o.Bottom));
            p.CarryFrom(Middle(o), to, settle: 90);
            Assert.True(o.Bottom <= -1.99f, $"{o.Node.Name} rests at {o.Bottom}, on the table");
            Assert.Null(o.Parent);
            p.CarryFrom(Middle(o), new Vector2(o == p.Get<IOChair>("Chair") ? 6 : -6, -3.5f));
        }
    }

    [Fact]
    public void A_monster_let_go_on_the_check_in_desk_stands_on_its_ledge_and_a_bag_on_its_top()
    {
        var p = new Play(Of("props/check-in-desk", "Desk", 0, -2), Monster("Munchy", -6), Of("props/bag-red", "Suitcase", 6, -4.5f));
        var standing = p.Get<IECounterStandingSurface>("Desk/Standing");
        var top = p.Get<IEGroundSurface>("Desk");
        var c = p.Get<IOCharacter_Custom>("Munchy");
        var bag = p.Get<IObject>("Suitcase");
        Assert.Equal(ID.COUNTER_SURFACE, standing.id);

        p.CarryFrom(Middle(c), new Vector2(-1, standing.Top + 1.3f));
        Assert.Same(standing, c.Parent);
        Assert.Equal(standing.Top + standing.localY, c.Bottom, 3);
        Assert.InRange(c.LocalPosition.Z, standing.localZ - 0.01f, standing.localZ + 0.1f);

        p.Carry(bag, new Vector2(1.2f, top.Top + 0.8f));
        Assert.Same(top, bag.Parent);
        Assert.Equal(top.localZ, bag.LocalPosition.Z, 4);
    }

    [Fact]
    public void Things_put_on_a_counter_ledge_one_after_another_get_depths_spread_over_its_range()
    {
        var p = new Play(Of("props/counter-cafe", "Counter", 0, -2), SceneFile.Prop("Cup", 6, -4.5f));
        var ledge = p.Get<IECounterStandingSurface>("Counter/Standing");
        var cup = p.Get<IObject>("Cup");
        var depths = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // Let go in the ledge's body: its own rule, not a fall onto whatever lies first below.
            cup.Position = new Vector3(0.5f, ledge.Top - 0.3f, 0);
            Assert.True(ledge.OnHandleInteractee(cup));
            depths.Add(cup.LocalPosition.Z);
        }
        Assert.All(depths, z => Assert.InRange(z, ledge.localZ - 0.01f, ledge.localZ + 0.1f));
        Assert.True(depths.Max() - depths.Min() > 0.07f, $"depths only from {depths.Min()} to {depths.Max()}");
    }
}
