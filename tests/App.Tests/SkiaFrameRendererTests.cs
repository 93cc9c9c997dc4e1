/*
 * Checks SkiaFrameRenderer by building a tiny world, rendering one frame and comparing chosen
 * pixels with expected colours. MakeWorld supplies the world and camera, Quadrants a picture whose
 * four colours reveal flips, turns and offsets, and Draw steps the world before rendering it. A
 * world point (x, y) lands on pixel (100 + 10x, 50 - 10y) under the full-screen camera, and the
 * sample points are worked out from that. Samples are taken away from edges unless the edge itself
 * is under test.
 */
using Desktop.Headless;
using Platform.Engine;
using Platform.Render;
using SkiaSharp;

namespace App.Tests;

/// <summary>
/// Draws small worlds in software and reads pixels back. The screen is 200x100 with an orthographic size
/// of 5: ten pixels per world unit, the world's origin at pixel (100, 50).
/// </summary>
public class SkiaFrameRendererTests
{
    /// <summary>
    /// The same colour as the camera background set in MakeWorld, so a pixel matching it is one
    /// where nothing was drawn. Change both together.
    /// </summary>
    private static readonly SKColor Sky = new(0x20, 0x40, 0x60);
    private static readonly SKColor Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255);

    /// <summary>
    /// Returns the camera node as well, for the test that changes its viewport.
    /// </summary>
    private static (World World, Node Camera) MakeWorld()
    {
        var world = new World(screenWidth: 200, screenHeight: 100);
        // Stops the log printing only; Written still fires, which the broken-picture test relies
        // on.
        world.Log.Print = false;
        var camera = world.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.background = new Color(0x20 / 255f, 0x40 / 255f, 0x60 / 255f);
        return (world, camera);
    }

    /// <summary>An 8x8 picture in four 4x4 blocks: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    private static Texture Quadrants()
    {
        // Four bytes a pixel in red, green, blue, alpha order, rows running from the top.
        var pixels = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                var c = (x < 4, y < 4) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => White };
                // Byte offset of the pixel: x 5, y 2 gives (2 * 8 + 5) * 4 = 84.
                int i = (y * 8 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.Red, c.Green, c.Blue, 255);
            }
        // The pixels are handed over directly, with no source text to draw from; the
        // broken-picture test does the reverse.
        return new Texture("test/quadrants", 8, 8, null) { Pixels = pixels };
    }

    // 8 source pixels over 4 world units: a 40x40 pixel sprite.
    private static Sprite QuadrantSprite() => Sprite.Whole("test/quadrants", Quadrants(), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);

    private static SKBitmap Draw(World world, SkiaFrameRenderer renderer)
    {
        world.Step(1f / 60f);
        return renderer.Render(world);
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and allows 12 in total, enough for
    /// rounding and smoothing. Sky against Red differs by 223 + 64 + 96 = 383, so the test colours
    /// cannot be confused. Alpha is not compared.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, string where)
    {
        int d = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(d <= 12, $"{where}: expected {expected}, got {actual}");
    }

    public static TheoryData<bool, float, SKColor, SKColor, SKColor, SKColor> Orientations => new()
    {
        // flipX, rotation -> colours seen at the top-left, top-right, bottom-left, bottom-right of the sprite's square
        { false, 0, Red, Green, Blue, White },
        { true, 0, Green, Red, White, Blue },
        { false, 90, Green, White, Red, Blue },   // anticlockwise: the top-right block comes round to the top-left
        { false, 180, White, Blue, Green, Red },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void A_sprite_is_drawn_upright_where_its_node_is(bool flipX, float rotation, SKColor tl, SKColor tr, SKColor bl, SKColor br)
    {
        var (world, _) = MakeWorld();
        var node = world.CreateNode("Sprite");
        node.LocalPosition = new Vector3(3, 1, 0); // pixel (130, 40)
        node.LocalRotation = rotation;
        var sr = node.AddComponent<SpriteRenderer>();
        sr.sprite = QuadrantSprite();
        sr.flipX = flipX;
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);

        // The sprite covers pixels 110 to 150 across and 20 to 60 down, so each sample is the
        // middle of one 20-pixel block.
        AssertNear(tl, frame.GetPixel(120, 30), "top-left");
        AssertNear(tr, frame.GetPixel(140, 30), "top-right");
        AssertNear(bl, frame.GetPixel(120, 50), "bottom-left");
        AssertNear(br, frame.GetPixel(140, 50), "bottom-right");
        // Five pixels outside the left edge, and on the next line five below the bottom edge,
        // which catches a sprite that is misplaced or too large.
        AssertNear(Sky, frame.GetPixel(105, 40), "beside it");
        AssertNear(Sky, frame.GetPixel(130, 65), "below it");
    }

    [Fact]
    public void A_tint_multiplies_the_picture()
    {
        var (world, _) = MakeWorld();
        var sr = world.CreateNode("Sprite").AddComponent<SpriteRenderer>();
        sr.sprite = QuadrantSprite();
        sr.color = new Color(0, 1, 1);
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);

        // White times (0, 1, 1) leaves cyan, while red has nothing but the channel that the tint
        // removes and turns black.
        AssertNear(new SKColor(0, 255, 255), frame.GetPixel(110, 60), "white block tinted");
        AssertNear(new SKColor(0, 0, 0), frame.GetPixel(90, 40), "red block tinted");
    }

    [Fact]
    public void A_quad_tiles_and_scrolls_its_texture()
    {
        var (world, _) = MakeWorld();
        var quad = world.CreateNode("Belt").AddComponent<QuadMesh>();
        quad.texture = QuadrantSprite();
        quad.size = new Vector2(16, 4);     // pixels 20..180 across, 30..70 down
        quad.uvScale = new Vector2(4, 1);   // four pictures, 40 px each
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);
        for (int k = 0; k < 4; k++)
        {
            // Picture k starts at pixel 20 + 40k, so its red half is centred on 30 + 40k and its
            // green half on 50 + 40k. Row 40 lies in the upper half of the belt, where those two
            // colours are.
            AssertNear(Red, frame.GetPixel(30 + 40 * k, 40), $"picture {k}, left");
            AssertNear(Green, frame.GetPixel(50 + 40 * k, 40), $"picture {k}, right");
        }

        // The offset is added after the scale. Pixel 30 was a quarter into the first picture and
        // is now at 0.75, in the green; pixel 50 moves from 0.75 to 1.25, which wraps round to
        // 0.25, in the red.
        quad.uvOffset = new Vector2(0.5f, 0); // half a picture along
        frame = Draw(world, renderer);
        AssertNear(Green, frame.GetPixel(30, 40), "scrolled left half");
        AssertNear(Red, frame.GetPixel(50, 40), "scrolled right half");
    }

    [Fact]
    public void A_picture_edge_off_the_pixel_grid_does_not_smooth_in_its_opposite_edge()
    {
        // Clear but for a red right column and a green bottom row: a sampler that wraps would draw a thin red
        // line down the left edge and a green one along the top.
        var pixels = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Skipped pixels keep their zero bytes and so stay fully transparent, letting the
                // sky show through.
                if (x != 7 && y != 7) continue;
                // The corner pixel belongs to both strips and is red, as the column is tested
                // first.
                var c = x == 7 ? Red : Green;
                int i = (y * 8 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.Red, c.Green, c.Blue, 255);
            }
        var (world, _) = MakeWorld();
        var node = world.CreateNode("Panel");
        node.LocalPosition = new Vector3(0.05f, -0.05f, 0); // half a pixel off the grid: edges at x 80.5, y 30.5
        node.AddComponent<SpriteRenderer>().sprite = Sprite.Whole("test/edges", new Texture("test/edges", 8, 8, null) { Pixels = pixels },
            new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);

        // Each source pixel is 5 screen pixels wide, so the green bottom row starts at y 65.5.
        // Stopping at 60 keeps the picture's own green out of the samples, and any colour found
        // here must have bled across from the right column.
        for (int y = 32; y < 61; y++)
        {
            AssertNear(Sky, frame.GetPixel(80, y), $"left edge, y {y}");
            AssertNear(Sky, frame.GetPixel(81, y), $"left edge, y {y}");
        }
        // Likewise stops at x 112, short of the red column that starts at 115.5.
        for (int x = 82; x < 113; x++)
        {
            AssertNear(Sky, frame.GetPixel(x, 30), $"top edge, x {x}");
            AssertNear(Sky, frame.GetPixel(x, 31), $"top edge, x {x}");
        }
        // These two prove that the picture was drawn at all; without them an empty frame would
        // pass the edge checks.
        AssertNear(Red, frame.GetPixel(118, 50), "its own right column");
        AssertNear(Green, frame.GetPixel(100, 68), "its own bottom row");
    }

    [Fact]
    public void A_camera_with_a_viewport_clears_and_draws_only_its_rectangle()
    {
        var (world, camera) = MakeWorld();
        // The rectangle is x, y, width and height as fractions of the screen, with y counted from
        // the bottom, so this covers pixel rows 0 to 49.
        camera.GetComponent<Camera>()!.viewport = new Vector4(0, 0.5f, 1, 0.5f); // the upper half
        var sr = world.CreateNode("Sprite").AddComponent<SpriteRenderer>();
        sr.sprite = QuadrantSprite();
        sr.Node.LocalScale = new Vector3(10, 10, 1); // far bigger than the view
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);

        Assert.NotEqual(SKColors.Black, frame.GetPixel(100, 10));
        // Black rather than Sky: outside the viewport neither the background clear nor the
        // oversized sprite may leave a mark.
        Assert.Equal(SKColors.Black, frame.GetPixel(100, 60));
        Assert.Equal(SKColors.Black, frame.GetPixel(5, 95));
    }

    [Fact]
    public void A_line_is_drawn_as_a_thick_strip()
    {
        var (world, _) = MakeWorld();
        var line = world.CreateNode("Line").AddComponent<LineRenderer>();
        // In pixels the line runs from (50, 70) to (150, 70), then up to (150, 20).
        line.positions = [new(-5, -2, 0), new(5, -2, 0), new(5, 3, 0)];
        line.width = 0.6f; // 6 px
        line.color = new Color(1, 1, 0);
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);

        AssertNear(new SKColor(255, 255, 0), frame.GetPixel(100, 70), "on the first segment");
        AssertNear(new SKColor(255, 255, 0), frame.GetPixel(150, 40), "on the second segment");
        // The strip reaches 3 pixels either side of row 70, so row 76 is clear of it.
        AssertNear(Sky, frame.GetPixel(100, 76), "below the first segment");
        AssertNear(Sky, frame.GetPixel(100, 30), "inside the corner");
    }

    [Fact]
    public void A_picture_that_cannot_be_drawn_shows_the_checker_after_one_log_line()
    {
        var (world, _) = MakeWorld();
        var lines = new List<LogLine>();
        world.Log.Written += lines.Add;
        // The SVG text breaks off inside a tag, so it cannot be parsed.
        var broken = new Texture("props/broken", 100, 100, "<svg width='100' height='100'><rect");
        var sr = world.CreateNode("Broken").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Whole("props/broken", broken, new Vector2(0.5f, 0.5f), pixelsPerUnit: 25);
        using var renderer = new SkiaFrameRenderer(world.Log);
        var frame = Draw(world, renderer);
        // The second frame meets the same broken picture again; the single warning expected below
        // shows that it is not logged once per frame.
        Draw(world, renderer);

        var warning = Assert.Single(lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("props/broken", warning.Message);
        var colours = new HashSet<SKColor>();
        // Walks the middle row inside the sprite's square, pixels 80 to 120, keeping 2 pixels off
        // its edges so that no sky is blended in.
        for (int x = 82; x < 118; x++) colours.Add(frame.GetPixel(x, 50));
        Assert.True(colours.Count >= 2, "the checker shows two colours");
        Assert.DoesNotContain(Sky, colours);
    }
}
