using Platform.Engine;

namespace Platform.Tests.Engine;

public class TransformTests
{
    private readonly World world = new();

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    // The world values are worked out once per change and kept: each read after an ancestor's change
    // must see that change, however many changes came between two reads.
    [Fact]
    public void World_position_rotation_and_scale_follow_every_change_up_the_tree()
    {
        var root = world.CreateNode("root");
        var mid = world.CreateNode("mid", root);
        var leaf = world.CreateNode("leaf", mid);
        leaf.LocalPosition = new Vector3(1, 0, 2);
        Near(new Vector3(1, 0, 2), leaf.Position);
        Assert.Equal(0f, leaf.Rotation);
        Assert.Equal(Vector3.One, leaf.LossyScale);

        mid.LocalRotation = 90;
        root.LocalScale = new Vector3(2, 3, 1);
        Assert.Equal(90f, leaf.Rotation);
        Near(new Vector3(0, 3, 2), leaf.Position); // (1, 0) turned a quarter, then scaled 2 x 3

        root.LocalPosition = new Vector3(10, 0, 0);
        mid.LocalRotation = 180;
        mid.LocalScale = new Vector3(0.5f, 1, 1);
        Near(new Vector3(2 * -0.5f + 10, 0, 2), leaf.Position);
        Assert.Equal(180f, leaf.Rotation);
        Near(new Vector3(1, 3, 1), leaf.LossyScale);
        Assert.Equal(leaf.Position, leaf.WorldMatrix.Translation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_turn_and_size_unless_told_not_to()
    {
        var a = world.CreateNode("a");
        a.LocalPosition = new Vector3(5, 1, 0);
        a.LocalRotation = 30;
        a.LocalScale = new Vector3(2, 2, 1);
        var b = world.CreateNode("b");
        b.LocalPosition = new Vector3(-3, 4, 1);
        var child = world.CreateNode("child", a);
        child.LocalPosition = new Vector3(1, 1, 0);
        var position = child.Position;

        child.SetParent(b);
        Near(position, child.Position);
        Assert.Equal(30f, child.Rotation, 4);
        Near(new Vector3(2, 2, 1), child.LossyScale);

        child.SetParent(a, keepWorld: false);
        Assert.Equal(60f, child.Rotation, 4);
        Near(new Vector3(4, 4, 1), child.LossyScale);
    }

    // A plain node moved under a settled plain parent works out its world place at once; every other
    // case waits for the next read. Random moves, turns, reparenting and removals, read at random times,
    // must give what the whole product of the local transforms gives.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_places_equal_the_product_of_the_local_transforms_after_random_changes(int seed)
    {
        var random = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 12; i++)
            nodes.Add(world.CreateNode("n" + i, i > 0 && random.Next(3) > 0 ? nodes[random.Next(nodes.Count)] : null));
        float Coord() => random.Next(-8, 9) * 0.5f;
        for (int step = 0; step < 400; step++)
        {
            var n = nodes[random.Next(nodes.Count)];
            switch (random.Next(8))
            {
                case < 4: n.LocalPosition = new Vector3(Coord(), Coord(), random.Next(3)); break;
                case 4: n.LocalRotation = random.Next(3) == 0 ? 45 : 0; break;
                case 5: n.LocalScale = random.Next(3) == 0 ? new Vector3(2, 1, 1) : Vector3.One; break;
                case 6:
                    var to = random.Next(3) == 0 ? null : nodes[random.Next(nodes.Count)];
                    if (to is not null && (to == n || to.IsDescendantOf(n))) to = null;
                    n.SetParent(to, keepWorld: random.Next(2) == 0);
                    break;
                default:
                    // A leaf leaves: its parent may be left with no children.
                    if (n.Children.Count == 0 && nodes.Count > 4)
                    {
                        world.DestroyImmediate(n);
                        nodes.Remove(n);
                    }
                    break;
            }
            if (random.Next(3) > 0) continue; // reads come now and then, so changes pile up between them
            foreach (var m in nodes) Near(Expected(m), m.Position);
        }
    }

    private static Vector3 Expected(Node n)
    {
        var m = Matrix4x4.Identity;
        for (var p = n; p is not null; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateRotationZ(p.LocalRotation * MathF.PI / 180) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m.Translation;
    }
}
