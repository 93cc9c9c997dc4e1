/*
 * Checks what a world step puts into the render draw list, the camera's coordinate conversions,
 * and the playing time of audio sources. Draw list tests place cameras and sprites through
 * AddCamera and AddSprite, step the world, and then read the passes and their items; the list
 * reflects the scene only after that step. The audio test uses the same world for its clock.
 */
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Render;

public class DrawListTests
{
    /// <summary>
    /// The 2:1 shape matters: with a camera size of 5 the view is 20 x 10 units, and the expected
    /// numbers below rest on that.
    /// </summary>
    private readonly World world = new(screenWidth: 800, screenHeight: 400);
    /// <summary>
    /// The pivot is the middle of the bottom edge. At scale 1 the 100 x 100 texture covers one
    /// world unit each way.
    /// </summary>
    private static readonly Sprite Square = Sprite.Whole("square", new Texture("square", 100, 100, null), new Vector2(0.5f, 0));

    /// <summary>
    /// size is half the height of the view, so 5 shows 10 units from bottom to top. The width
    /// follows from the shape of the screen.
    /// </summary>
    private Camera AddCamera(float x = 0, float y = 0, float size = 5)
    {
        var n = world.CreateNode("Camera");
        n.LocalPosition = new Vector3(x, y, -50);
        var c = n.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    private SpriteRenderer AddSprite(string name, float x, float z, int order = 0)
    {
        var n = world.CreateNode(name);
        n.LocalPosition = new Vector3(x, 0, z);
        var r = n.AddComponent<SpriteRenderer>();
        r.sprite = Square;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Items_sort_by_order_then_farther_z_first_and_off_screen_ones_are_left_out()
    {
        AddCamera();
        AddSprite("front", 0, -5);
        AddSprite("back", 1, 10);
        AddSprite("overlay", 2, 20, order: 1);
        AddSprite("middle", -1, 3);
        // The view ends at x = 10, so a sprite one unit wide at 40 is well outside.
        AddSprite("offscreen", 40, 0);
        world.Step(1 / 60f);
        var pass = Assert.Single(world.Render.DrawList.Passes.ToArray());
        var names = world.Render.DrawList.ItemsOf(pass).ToArray().Select(i => i.Source!.Name);
        // Within order 0 the z values fall: 10, 3, -5. "overlay" has the farthest z of all, 20,
        // but its order of 1 puts it last.
        Assert.Equal(["back", "middle", "front", "overlay"], names);
    }

    [Fact]
    public void A_sprite_item_carries_its_place_size_pivot_and_flip()
    {
        AddCamera();
        var r = AddSprite("s", 2, 0);
        // The sign and the amount part ways: the size takes the 2 as a positive width, and the
        // minus shows up as a negative Uv width.
        r.Node.LocalScale = new Vector3(-2, 1, 1);
        world.Step(1 / 60f);
        var item = world.Render.DrawList.Items[0];
        Assert.Equal(new Vector2(2, 0), item.Position);
        Assert.Equal(new Vector2(2, 1), item.Size);
        Assert.Equal(new Vector2(0.5f, 0), item.Pivot);
        Assert.True(item.Uv.Width < 0); // mirrored by the negative scale
    }

    [Fact]
    public void Only_active_cameras_draw_in_depth_order()
    {
        var a = AddCamera();
        a.depth = 2;
        var b = AddCamera(100);
        // "b" is created after "a" but has the lower depth, so its pass must come first.
        b.depth = 1;
        var off = AddCamera(200);
        off.Node.SetActive(false);
        world.Step(1 / 60f);
        Assert.Equal([b, a], world.Render.DrawList.Passes.ToArray().Select(p => p.Camera));
    }

    [Theory]
    [InlineData(400, 200, 0, 0)]     // centre of an 800 x 400 screen
    [InlineData(0, 0, -10, -5)]      // bottom-left corner: width 20, height 10 units
    [InlineData(800, 400, 10, 5)]
    [InlineData(600, 300, 5, 2.5f)]
    public void Camera_converts_screen_to_world_and_back(float sx, float sy, float wx, float wy)
    {
        var cam = AddCamera();
        Assert.Equal(new Vector2(20, 10), cam.ViewSize);
        // For the last case: (600 / 800 - 0.5) x 20 = 5 and (300 / 400 - 0.5) x 10 = 2.5.
        var w = cam.ScreenToWorld(new Vector3(sx, sy, 0));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        var s = cam.WorldToScreen(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        var v = cam.ScreenToViewport(new Vector3(sx, sy, 0));
        // The viewport is a fraction of the screen, so 600 of 800 pixels gives 0.75.
        Assert.Equal(sx / 800, v.X, 4);
    }

    [Fact]
    public void Building_the_draw_list_allocates_nothing_once_warm()
    {
        AddCamera();
        // x stays between -9 and 9, inside the view, so all 500 sprites reach the list and none is
        // culled.
        for (int i = 0; i < 500; i++) AddSprite("s" + i, i % 19 - 9, i % 13);
        // Steps before the count let buffers grow to their full size; only later frames must be
        // free of allocations.
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) world.Step(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_on_the_world_clock()
    {
        var src = world.CreateNode("speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("beep", new float[22050], 44100, 1); // half a second
        src.Play();
        world.Step(0.3f);
        Assert.True(src.IsPlaying);
        // Now 0.6 s have passed, more than the 22050 / 44100 = 0.5 s of the clip.
        world.Step(0.3f);
        Assert.False(src.IsPlaying);
        src.loop = true;
        src.Play();
        // Ten steps make 3 s, six times the clip's length, so only looping can keep it playing.
        for (int i = 0; i < 10; i++) world.Step(0.3f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // One entry for each call to Play; the repeats of the loop add none.
        Assert.Equal(["beep", "beep"], world.Audio.History);
    }
}
