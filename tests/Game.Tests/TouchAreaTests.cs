using Core.Enitites;
using Platform.Assets;
using Platform.Physics;

namespace Game.Tests;

/// <summary>Every thing a child can pick up is big enough to hit with a small finger.</summary>
public class TouchAreaTests
{
    private const float Least = IObject.MIN_TOUCH_SIZE;

    [Fact]
    public void Every_pickable_template_has_a_touch_area_of_at_least_the_least_size_over_it()
    {
        var root = Resources.LocateAssetRoot()!;
        var folder = Path.Combine(root, "templates");
        var paths = Directory.GetFiles(folder, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')[..^".yaml".Length])
            .Where(p => !p.StartsWith("rooms/"))
            .Order(StringComparer.Ordinal)
            .ToList();
        var entries = paths.Select((p, i) => $"- name: T{i}\n  template: {p}\n  position: [{-24 + i * 2}, -3, 0]").ToArray();
        var rig = new Rig();
        SceneFile.Load(rig, "nodes:\n" + SceneFile.Room("", "Hall", 0, 2, children: entries));

        var checkedOnes = new List<string>();
        var tooSmall = new List<string>();
        var found = new List<IObject>();
        rig.World.Find("Hall")!.GetComponentsInChildren(found, includeInactive: true);
        foreach (var o in found.Where(o => !o.isStatic && o is not Core.Systems.IOScrollingObject))
        {
            // Things let go at start may have landed on another instance: the nearest "T<n>" names the template.
            var n = o.Node;
            while (!(n.Name.StartsWith('T') && int.TryParse(n.Name[1..], out _))) n = n.Parent!;
            var path = paths[int.Parse(n.Name[1..])];
            checkedOnes.Add(path);
            Bounds2D touch = o.TouchCollider.Bounds, main = o.MainCollider!.Bounds;
            // The area follows the picture, not the box: it need only be big enough and over the thing.
            if (touch.Size.X < Least - 1e-4f || touch.Size.Y < Least - 1e-4f || !touch.Contains(main.Center))
                tooSmall.Add($"{path} ({o.Node.Name}): touch {touch.Size.X:0.###} x {touch.Size.Y:0.###} around a box of {main.Size.X:0.###} x {main.Size.Y:0.###}");
        }
        Assert.Contains("props/cup", checkedOnes);
        Assert.Contains("props/eyeglasses-blue", checkedOnes);
        Assert.True(tooSmall.Count == 0, string.Join("\n", tooSmall));
    }

    // main box size, the prop's scale; the made touch area's world size
    public static TheoryData<Vector2, float, Vector2> Sizes => new()
    {
        { new Vector2(0.8f, 0.62f), 1f, new Vector2(0.9f, 0.9f) },   // a cup: both ways grown
        { new Vector2(1.12f, 0.46f), 1f, new Vector2(1.12f, 0.9f) }, // glasses: only the height
        { new Vector2(1f, 1f), 0.5f, new Vector2(0.9f, 0.9f) },      // scaled down to 0.5 x 0.5 in the world
        { new Vector2(2f, 3f), 1f, new Vector2(2f, 3f) },            // big enough as it is
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_made_touch_area_grows_to_the_least_size_in_the_world_around_the_boxs_centre(Vector2 size, float scale, Vector2 world)
    {
        var rig = new Rig();
        var room = rig.Room();
        var prop = rig.Entity<IOSimple>(room.Node, "Prop", new Vector3(1, -4, 0), size, new Vector2(0, size.Y / 2));
        prop.Node.LocalScale = new Vector3(scale, scale, 1);
        rig.Attach(room);
        rig.Step();
        var touch = prop.TouchCollider.Bounds;
        Assert.Equal(world.X, touch.Size.X, 4);
        Assert.Equal(world.Y, touch.Size.Y, 4);
        Assert.Equal(prop.MainCollider!.Bounds.Center, touch.Center);
        // A finger just beside a small prop's picture still picks it.
        var beside = new Vector2(touch.Max.X - 0.01f, touch.Min.Y + 0.01f);
        Assert.Same(prop, room.iInputSystem!.OverlappingListeners(beside).First());
    }
}
