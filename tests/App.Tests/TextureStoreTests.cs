using Desktop.Headless;
using Desktop.Rendering;
using Desktop.Svg;
using Platform.Engine;
using Platform.Render;
using SkiaSharp;

namespace App.Tests;

public class TextureStoreTests
{
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='200'><rect x='10' y='10' width='280' height='180' rx='20' fill='#ff5a5f'/></svg>";

    // A wall 3000 x 1000 source pixels: bands of flat colour and slanted stripes, so a column drawn a pixel
    // off (or a seam between two) shows. Drawn at scale 1 it is taller than the screen, so no outer edge is
    // in view.
    private static string WideSvg(int width = 3000) =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='{width}' height='1000'>" +
        string.Concat(Enumerable.Range(0, width / 150).Select(i => $"<rect x='{i * 150}' width='150' height='1000' fill='{(i % 3 == 0 ? "#2a6" : i % 3 == 1 ? "#f80" : "#39c")}'/>")) +
        string.Concat(Enumerable.Range(0, width / 97).Select(i => $"<path d='M{i * 97} 0 L{i * 97 + 300} 1000' stroke='#123' stroke-width='7'/>")) +
        "</svg>";

    [Fact]
    public void A_picture_is_rasterised_once_and_again_only_when_drawn_a_quarter_larger()
    {
        var log = new Log { Print = false };
        using var store = new SkiaTextureStore(log);
        var texture = new Texture("props/box", 300, 200, Svg);

        var first = store.Get(texture, 0.72f);
        Assert.Equal(216, first.PixelWidth);   // 300 px at 0.72
        Assert.Equal(144, first.PixelHeight);
        Assert.Same(first, store.Get(texture, 0.72f));
        Assert.Same(first, store.Get(texture, 0.5f));   // smaller: the raster is sharp enough
        Assert.Same(first, store.Get(texture, 0.88f));  // under a quarter larger
        Assert.Equal(1, store.RasterCount);

        var bigger = store.Get(texture, 1.08f);          // a 1080-pixel-high window
        Assert.Equal(2, store.RasterCount);
        Assert.Equal(324, bigger.PixelWidth);
        Assert.Same(bigger, store.Get(texture, 1.08f));
        Assert.Equal(1f / 300f, bigger.UvPerSourcePixel.X, 6);
        Assert.Equal(324L * 216 * 4, store.RasterBytes); // the smaller one was let go
    }

    [Fact]
    public void The_raster_is_a_whole_number_of_pixels_across_so_strips_tile()
    {
        using var store = new SkiaTextureStore(new Log { Print = false });
        var texture = new Texture("props/strip", 300, 200, Svg);
        var r = store.Get(texture, 0.7f); // 210 px across exactly; 333 would not be
        Assert.Equal(210, r.PixelWidth);
        Assert.Equal(1f / 300f, r.UvPerSourcePixel.X, 6);
        var odd = store.Get(new Texture("props/odd", 333, 200, Svg.Replace("300", "333")), 0.7f);
        Assert.Equal(MathF.Ceiling(333 * 0.7f), odd.PixelWidth);
        Assert.Equal(1f / 333f, odd.UvPerSourcePixel.X, 6); // the raster's width is exactly the picture's width
    }

    // An 800 x 400 screen seeing 8 x 4 units: 100 screen pixels a unit, so a sprite of 100 source pixels
    // a unit is drawn at scale 1, pixel for pixel.
    private static (World World, SkiaFrameRenderer Painter, Node Camera) Scene()
    {
        var world = new World(screenWidth: 800, screenHeight: 400);
        world.Log.Print = false;
        var camera = world.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -50);
        camera.AddComponent<Camera>().orthographicSize = 2;
        return (world, new SkiaFrameRenderer(world.Log), camera);
    }

    private static SpriteRenderer AddSprite(World world, Texture texture, Vector2 at, Vector2 pivot)
    {
        var n = world.CreateNode(texture.Name);
        n.LocalPosition = new Vector3(at, 0);
        var r = n.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Whole(texture.Name, texture, pivot);
        return r;
    }

    private static int WorstDifference(SKBitmap a, SKBitmap b)
    {
        int worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        return worst;
    }

    [Theory]
    [InlineData(-10f, false, 0f, 1f)]       // on the pixel grid
    [InlineData(-6.374f, false, 0f, 1f)]    // between pixels, over a join of two columns
    [InlineData(-21.4f, true, 0f, 1f)]      // mirrored, near the right end
    [InlineData(-8f, false, 7f, 1f)]        // turned
    [InlineData(-4f, false, 0f, 0.81f)]     // drawn smaller than its raster
    public void A_wide_picture_is_rasterised_only_in_the_columns_in_view_and_looks_as_drawn_whole(float left, bool mirrored, float turn, float scale)
    {
        var (world, painter, _) = Scene();
        using var tiled = painter;
        using var whole = new SkiaFrameRenderer(world.Log);
        whole.Textures.TileWiderThan = int.MaxValue;
        var wall = new Texture("rooms/wall", 3000, 1000, WideSvg());
        // Its left edge at x = left, so the screen (x -4 .. 4) sees an 800-pixel stretch of the 3000.
        var sprite = AddSprite(world, wall, new Vector2(left, 0), new Vector2(0, 0.5f));
        sprite.flipX = mirrored;
        sprite.Node.LocalRotation = turn;
        sprite.Node.LocalScale = new Vector3(scale, scale, 1);
        world.Step(1 / 60f);
        // The tiled one first: the whole one's first frame asks for the raster at the same scale.
        var inColumns = tiled.Render(world);
        var inOne = whole.Render(world);

        // 3000 px at scale 1 makes twelve columns of 256; the 800 px in view touch four to six of them.
        Assert.InRange(tiled.Textures.RasterCount, 4, 6);
        Assert.True(tiled.Textures.RasterBytes < whole.Textures.RasterBytes, $"{tiled.Textures.RasterBytes} bytes in columns, {whole.Textures.RasterBytes} whole");
        // Stripe edges come out a shade apart where a column was rasterised on its own (the rasteriser's
        // smoothing is not quite the same away from the origin); a column a pixel off would be whole stripes.
        Assert.InRange(WorstDifference(inColumns, inOne), 0, 24);
    }

    [Fact]
    public void Beyond_the_budget_the_least_recently_drawn_go_and_come_back_when_drawn_again()
    {
        var (world, painter, camera) = Scene();
        using var _painter = painter;
        var store = painter.Textures;
        var a = AddSprite(world, new Texture("a", 300, 200, Svg), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        var b = AddSprite(world, new Texture("b", 300, 200, Svg.Replace("ff5a5f", "3a7bd5")), new Vector2(20, 0), new Vector2(0.5f, 0.5f));
        long one = 300L * 200 * 4;
        store.MemoryBudget = one + one / 2; // room for one of them

        world.Step(1 / 60f);
        painter.Render(world);
        Assert.Equal((1, one), (store.RasterCount, store.RasterBytes));

        camera.LocalPosition = new Vector3(20, 0, -50); // now only b is in view
        world.Step(1 / 60f);
        var frame = painter.Render(world);
        Assert.Equal((2, one), (store.RasterCount, store.RasterBytes)); // a was let go
        Assert.Equal(new SKColor(0x3a, 0x7b, 0xd5), frame.GetPixel(400, 200));

        camera.LocalPosition = new Vector3(0, 0, -50);
        world.Step(1 / 60f);
        frame = painter.Render(world);
        Assert.Equal((3, one), (store.RasterCount, store.RasterBytes)); // a made again, b let go
        Assert.Equal(new SKColor(0xff, 0x5a, 0x5f), frame.GetPixel(400, 200));
        Assert.NotNull(b);
    }

    [Fact]
    public void Nothing_is_rasterised_before_it_is_drawn_and_a_frame_makes_all_it_shows()
    {
        var (world, painter, _) = Scene();
        using var _painter = painter;
        var store = painter.Textures;
        for (int i = 0; i < 6; i++)
            AddSprite(world, new Texture("p" + i, 300, 200, Svg), new Vector2(i < 4 ? -3 + 2 * i : 30 + i, 0), new Vector2(0.5f, 0.5f));
        Assert.Equal(0, store.RasterCount);
        world.Step(1 / 60f);
        painter.Render(world);
        Assert.Equal(4, store.RasterCount); // the four in view, not the two off to the right
    }

    // The window prepares its first frame on a worker while it opens. A picture then drawn larger than it was
    // prepared for (here under a quarter larger, which a drawn raster would keep) is made at the drawn scale,
    // so the frame is the one an unprepared painter draws.
    [Fact]
    public async Task A_frame_prepared_ahead_uploads_nothing_and_is_drawn_as_it_would_be_without()
    {
        var (world, prepared, _) = Scene();
        using var _prepared = prepared;
        using var plain = new SkiaFrameRenderer(world.Log);
        AddSprite(world, new Texture("a", 300, 200, Svg), new Vector2(-2, 0), new Vector2(0.5f, 0.5f));
        var b = AddSprite(world, new Texture("b", 300, 200, Svg.Replace("ff5a5f", "3a7bd5")), new Vector2(2, 0), new Vector2(0.5f, 0.5f));
        world.Step(1 / 60f);
        await Task.Run(() => prepared.Prepare(world.Render.DrawList, world.Screen.Height));
        Assert.Equal((0, 0L), (prepared.Textures.RasterCount, prepared.Textures.RasterBytes));

        b.Node.LocalScale = new Vector3(1.1f, 1.1f, 1);
        world.Step(1 / 60f);
        var frame = prepared.Render(world);
        var expected = plain.Render(world);

        Assert.Equal(300L * 200 * 4 + 330L * 220 * 4, prepared.Textures.RasterBytes);
        Assert.Equal((plain.Textures.RasterCount, plain.Textures.RasterBytes), (prepared.Textures.RasterCount, prepared.Textures.RasterBytes));
        Assert.Equal(0, WorstDifference(frame, expected));
    }
}
