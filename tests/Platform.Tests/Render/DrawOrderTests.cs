using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Render;

/// <summary>
/// The draw list starts each frame from the last frame's order, so what changes between frames is what
/// could go wrong: every frame must still be in order, sorting order first, then farther z, then creation.
/// </summary>
public class DrawOrderTests
{
    private readonly World world = new(seed: 3, screenWidth: 800, screenHeight: 400);
    private static readonly Sprite Square = Sprite.Whole("square", new Texture("square", 100, 100, null), new Vector2(0.5f, 0));

    private static string[] Drawn(World w)
    {
        var list = w.Render.DrawList;
        return list.ItemsOf(Assert.Single(list.Passes.ToArray())).ToArray().Select(i => i.Source!.Name).ToArray();
    }

    private static string[] Expected(IEnumerable<SpriteRenderer> sprites) => sprites
        .Where(r => r.IsActiveAndEnabled && MathF.Abs(r.Node.Position.X) < 9)
        .OrderBy(r => r.sortingOrder).ThenByDescending(r => r.Node.Position.Z).ThenBy(r => r.InstanceId)
        .Select(r => r.Node.Name).ToArray();

    [Fact]
    public void Every_frame_is_in_order_while_sprites_move_turn_up_leave_and_reshuffle()
    {
        var camera = world.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -50);
        camera.AddComponent<Camera>().orthographicSize = 5; // sees x -10 .. 10
        var random = new Random(11);
        var sprites = new List<SpriteRenderer>();
        SpriteRenderer Add()
        {
            var n = world.CreateNode("s" + sprites.Count);
            // Few depths and orders, so that ties are common and creation has to settle them.
            n.LocalPosition = new Vector3(random.Next(-8, 9), 0, random.Next(0, 4));
            var r = n.AddComponent<SpriteRenderer>();
            r.sprite = Square;
            r.sortingOrder = random.Next(0, 10) == 0 ? 1 : 0;
            sprites.Add(r);
            return r;
        }
        for (int i = 0; i < 80; i++) Add();

        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 20)
            {
                // A frame that changes nearly everything, too much to finish from the last order.
                foreach (var r in sprites) r.Node.LocalPosition = r.Node.LocalPosition with { Z = random.Next(0, 50) };
            }
            else if (frame > 0)
            {
                for (int k = 0; k < 4; k++)
                {
                    var r = sprites[random.Next(sprites.Count)];
                    switch (random.Next(5))
                    {
                        case 0: r.Node.LocalPosition = r.Node.LocalPosition with { Z = random.Next(0, 4) }; break;
                        case 1: r.Node.LocalPosition = r.Node.LocalPosition with { X = random.Next(2) == 0 ? random.Next(-8, 9) : random.Next(15, 30) }; break;
                        case 2: r.Node.SetActive(!r.Node.ActiveSelf); break;
                        case 3: r.sortingOrder = 1 - r.sortingOrder; break;
                        default: Add(); break;
                    }
                }
            }
            world.Step(1 / 60f);
            Assert.Equal(Expected(sprites), Drawn(world));
        }
    }

    [Fact]
    public void A_sprite_s_box_follows_its_parent_and_a_new_picture()
    {
        var parent = world.CreateNode("parent");
        var n = world.CreateNode("s", parent);
        var r = n.AddComponent<SpriteRenderer>();
        r.sprite = Square;
        Assert.Equal(new Vector2(-0.5f, 0), r.Bounds.Min);

        parent.LocalPosition = new Vector3(3, 1, 0);
        Assert.Equal(new Vector2(2.5f, 1), r.Bounds.Min);
        Assert.Equal(new Vector2(3.5f, 2), r.Bounds.Max);

        r.sprite = Sprite.Whole("wide", new Texture("wide", 400, 100, null), new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(1, 1), r.Bounds.Min);
        Assert.Equal(new Vector2(5, 2), r.Bounds.Max);

        parent.LocalScale = new Vector3(-1, 2, 1); // mirrored and stretched: still the box around it
        Assert.Equal(new Vector2(1, 1), r.Bounds.Min);
        Assert.Equal(new Vector2(5, 3), r.Bounds.Max);

        parent.LocalScale = Vector3.One;
        parent.LocalRotation = 90; // a quarter turn: 4 wide, 1 high becomes 1 wide, 4 high
        var b = r.Bounds;
        Assert.Equal(2f, b.Min.X, 4);
        Assert.Equal(3f, b.Max.X, 4);
        Assert.Equal(-1f, b.Min.Y, 4);
        Assert.Equal(3f, b.Max.Y, 4);
    }
}
