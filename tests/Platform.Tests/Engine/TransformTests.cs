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
}
