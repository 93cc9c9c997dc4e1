using Airport;
using Core.Enitites;
using Platform.Physics;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

/// <summary>Things coming down on the floor where something already lies land beside it, so a pile stays readable.</summary>
public class SpreadTests
{
    // The share of the smaller of two boxes that lies under the other.
    private static float Covered(IEntity a, IEntity b)
    {
        Bounds2D x = a.MainCollider!.Bounds, y = b.MainCollider!.Bounds;
        float w = MathF.Min(x.Max.X, y.Max.X) - MathF.Max(x.Min.X, y.Min.X);
        float h = MathF.Min(x.Max.Y, y.Max.Y) - MathF.Max(x.Min.Y, y.Min.Y);
        if (w <= 0 || h <= 0) return 0;
        return w * h / MathF.Min(x.Size.X * x.Size.Y, y.Size.X * y.Size.Y);
    }

    // A bag lies on the floor; another bag or a monster is let go right over it, low on the band (the floor
    // takes it) or high on the wall (it falls to the wall's foot). It lands beside the bag, near the aim.
    [Theory]
    [InlineData("props/bag-green", -3.6f)]
    [InlineData("props/bag-green", 1.5f)]
    [InlineData("characters/Munchy", -3.2f)]
    [InlineData("characters/Munchy", 1.5f)]
    public void A_thing_coming_down_on_a_bag_lying_on_the_floor_lands_beside_it(string template, float letGoY)
    {
        var p = new Play(Of("props/bag-red", "Lying", 0, letGoY > 0 ? -2.3f : -4.3f), Of(template, "Falling", -6, -4.6f));
        var lying = p.Get<IObject>("Lying");
        var falling = p.Get<IObject>("Falling");
        p.Rig.Step(30);
        var was = lying.Node.Position;
        float aim = Middle(lying).X;
        p.Carry(falling, new Vector2(aim, letGoY), settle: 200);

        Assert.False(falling.IsMoving);
        Assert.Null(falling.Parent);
        Assert.True(Covered(falling, lying) <= FloorSpread.MOST_COVERED, $"covers {Covered(falling, lying):P0} of the bag");
        Assert.InRange(Middle(falling).X, aim - FloorSpread.FURTHEST - 0.01f, aim + FloorSpread.FURTHEST + 0.01f);
        Assert.Equal(was, lying.Node.Position); // the bag itself is left where it was
    }

    // Let go away from everything, a thing lands right where it was let go.
    [Fact]
    public void A_thing_let_go_where_nothing_lies_lands_where_it_was_let_go()
    {
        var p = new Play(Of("props/bag-red", "Lying", 4, -4.3f), Of("props/bag-green", "Falling", -6, -4.6f));
        var falling = p.Get<IObject>("Falling");
        p.Rig.Step(30);
        p.Carry(falling, new Vector2(-1, -3.6f));
        Assert.Equal(-1, Middle(falling).X, 2);
    }

    // Security's belt, as the scene loads it, running: its three bags ride off its right end one after
    // another and come to rest on the floor apart, not on one spot.
    [Fact]
    public void Bags_falling_off_the_belts_end_one_after_another_do_not_pile_on_one_spot()
    {
        var a = new AirportScene();
        a.Show("Security");
        var belt = a.Get<IOConveyorBelt>("Security/Belt");
        Assert.True(belt.isOn);
        var bags = belt.Items.ToList();
        Assert.Equal(3, bags.Count);
        for (int i = 0; i < 1500 && (belt.Items.Count > 0 || bags.Any(b => b.IsMoving)); i++) a.Rig.Step();
        Assert.Empty(belt.Items);
        a.Rig.Step(120);
        var floor = a.Get<IEMainGround>("Security/Floor");
        Assert.All(bags, b => Assert.True(b.Parent is null && !b.IsMoving && b.Bottom >= floor.Bottom - 1e-3f && b.Bottom <= floor.Top,
            $"{b.Node.Name} at {b.Node.Position}"));
        for (int i = 0; i < bags.Count; i++)
            for (int j = i + 1; j < bags.Count; j++)
                Assert.True(Covered(bags[i], bags[j]) <= FloorSpread.MOST_COVERED,
                    $"{bags[i].Node.Name} at {bags[i].Node.Position.X:0.00} and {bags[j].Node.Name} at {bags[j].Node.Position.X:0.00}: {Covered(bags[i], bags[j]):P0}");
    }
}
