/*
 * Checks the arithmetic that takes sprites from world units to window pixels, against numbers
 * worked out by hand. ViewMapping turns a view and its pixel rectangle into a world-to-screen
 * mapping, and TexturedQuad.TryBuild uses that mapping to place a DrawItem's corners and their
 * texture coordinates. World y grows upwards and pixel rectangles count from the window's bottom,
 * while screen y grows downwards from its top, so the expected y values depend on that flip. The
 * quad tests share Item and TenPixelsPerUnit, which keep the numbers small.
 */
using Desktop.Rendering;
using Platform.Engine;
using Platform.Render;

namespace App.Tests;

public class DrawMathTests
{
    /// <summary>
    /// Columns are view centre, view size, pixel rectangle, world point and expected screen point.
    /// In the second group the rectangle's top edge is 720 - 200 - 300 = 220 pixels down the
    /// window, so its centre lies at y = 220 + 150 = 370.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector4, Vector2, Vector2> Points => new()
    {
        // the whole 1280x720 window, a 16x9 view around (2, 1): 80 px per unit
        { new(2, 1), new(16, 9), new(0, 0, 1280, 720), new(2, 1), new(640, 360) },
        { new(2, 1), new(16, 9), new(0, 0, 1280, 720), new(-6, 5.5f), new(0, 0) },       // top-left of the view
        { new(2, 1), new(16, 9), new(0, 0, 1280, 720), new(10, -3.5f), new(1280, 720) }, // bottom-right
        { new(2, 1), new(16, 9), new(0, 0, 1280, 720), new(3, 2), new(720, 280) },       // up in the world is up on screen
        // a 400x300 viewport whose bottom-left is 100, 200 from the window's bottom-left: 25 px per unit
        { new(0, 0), new(16, 12), new(100, 200, 400, 300), new(0, 0), new(300, 370) },
        { new(0, 0), new(16, 12), new(100, 200, 400, 300), new(-8, 6), new(100, 220) },
        { new(0, 0), new(16, 12), new(100, 200, 400, 300), new(8, -6), new(500, 520) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_pass_maps_its_view_onto_its_pixel_rectangle(Vector2 center, Vector2 viewSize, Vector4 pixelRect, Vector2 world, Vector2 screen)
    {
        // The window height of 720 is needed to turn a rectangle counted from the bottom into a y
        // counted from the top.
        var view = new ViewMapping(center, viewSize, pixelRect, 720);
        var p = view.ToScreen(world);
        Assert.Equal(screen.X, p.X, 3);
        Assert.Equal(screen.Y, p.Y, 3);
    }

    [Fact]
    public void A_camera_pass_clips_to_its_viewport_counted_from_the_top()
    {
        var world = new World(screenWidth: 1280, screenHeight: 720);
        var cam = world.CreateNode("Camera").AddComponent<Camera>();
        // The viewport holds fractions of the window, with y counted from the bottom: 0.5 of 720
        // starts it 360 pixels up, and its height of 360 then reaches the top edge, so the
        // scissor's y is 720 - 360 - 360 = 0.
        cam.viewport = new Vector4(0, 0.5f, 0.5f, 0.5f); // the upper-left quarter
        world.Step(0.01f);
        var view = new ViewMapping(world.Render.DrawList.Passes[0], 720);

        Assert.Equal(new Vector4(0, 0, 640, 360), view.ScissorRect);
        Assert.Equal(new Vector2(320, 180), view.ToScreen(Vector2.Zero));
        // The camera's size is left at its default, and 360 pixels at 36 per unit make that view
        // 10 units high.
        Assert.Equal(36, view.PixelsPerUnit.Y, 3);
    }

    private static DrawItem Item(Vector2 position, Vector2 size, Vector2 pivot, float rotation, RectF uv) => new()
    {
        Kind = DrawKind.Sprite,
        Position = position,
        Size = size,
        Pivot = pivot,
        Rotation = rotation,
        Uv = uv,
        Color = Color.White,
    };

    /// <summary>
    /// World (x, y) lands on screen (100 + 10x, 50 - 10y), so the origin is the middle of the
    /// 200x100 window.
    /// </summary>
    private static ViewMapping TenPixelsPerUnit() => new(Vector2.Zero, new Vector2(20, 10), new Vector4(0, 0, 200, 100), 100);

    [Fact]
    public void A_sprite_sits_on_its_pivot()
    {
        // 4 x 2 units with the pivot at the bottom centre, standing on (1, -1).
        var item = Item(new(1, -1), new(4, 2), new(0.5f, 0), 0, new RectF(0, 0, 400, 200));
        // The third argument is one over the picture's size in pixels, which scales Uv from pixels
        // to the 0..1 range. The pivot (1, -1) lands on (110, 60), and the 40x20 pixel sprite
        // spreads 20 to either side of it and 20 upwards.
        Assert.True(TexturedQuad.TryBuild(TenPixelsPerUnit(), item, new Vector2(1 / 400f, 1 / 200f), out var q));

        Assert.Equal(new Vector2(90, 40), q.TopLeft);
        Assert.Equal(new Vector2(90, 60), q.BottomLeft);
        Assert.Equal(new Vector2(130, 60), q.BottomRight);
        Assert.Equal(new Vector2(130, 40), q.TopRight);
        Assert.Equal(Vector2.Zero, q.UvTopLeft);
        Assert.Equal(Vector2.One, q.UvBottomRight);
    }

    [Fact]
    public void Rotation_turns_anticlockwise_about_the_pivot()
    {
        // Rotation is in degrees. With the pivot at (0, 0), the bottom-left corner is the point
        // that stays put, at (100, 50).
        var item = Item(Vector2.Zero, new(2, 2), new(0, 0), 90, new RectF(0, 0, 10, 10));
        Assert.True(TexturedQuad.TryBuild(TenPixelsPerUnit(), item, new Vector2(0.1f), out var q));
        // The picture's bottom-right corner (2, 0) turns to (0, 2): straight above the pivot.
        Assert.Equal(100, q.BottomRight.X, 3);
        Assert.Equal(30, q.BottomRight.Y, 3);
        Assert.Equal(100, q.BottomLeft.X, 3);
        Assert.Equal(50, q.BottomLeft.Y, 3);
        Assert.Equal(80, q.TopLeft.X, 3); // the top edge now faces left
    }

    [Fact]
    public void A_negative_source_width_mirrors_the_same_rectangle()
    {
        var plain = Item(Vector2.Zero, new(2, 2), new(0.5f, 0.5f), 0, new RectF(10, 0, 20, 20));
        // With a negative width, X still names the left edge of the source and not its right one:
        // pixels 10 to 30 of a 40-pixel picture are used both times, 0.25 to 0.75, only with the
        // ends swapped.
        var flipped = plain with { Uv = new RectF(10, 0, -20, 20) };
        var uvPerPixel = new Vector2(1 / 40f, 1 / 20f);
        Assert.True(TexturedQuad.TryBuild(TenPixelsPerUnit(), plain, uvPerPixel, out var a));
        Assert.True(TexturedQuad.TryBuild(TenPixelsPerUnit(), flipped, uvPerPixel, out var b));

        // Only the texture coordinates swap; the corners on screen must not move, or a flipped
        // sprite would jump.
        Assert.Equal(a.TopLeft, b.TopLeft);
        Assert.Equal(a.UvTopRight, b.UvTopLeft);
        Assert.Equal(a.UvTopLeft, b.UvTopRight);
        Assert.Equal(0.25f, b.UvTopRight.X, 5);
        Assert.Equal(0.75f, b.UvTopLeft.X, 5);
    }

    [Fact]
    public void The_texture_map_lands_every_corner_and_reaches_past_the_picture_for_tiling()
    {
        // Three pictures across: the source is three texture widths.
        var item = Item(new(0, 0), new(6, 2), new(0.5f, 0.5f), 30, new RectF(0, 0, 300, 100));
        Assert.True(TexturedQuad.TryBuild(TenPixelsPerUnit(), item, new Vector2(1 / 100f, 1 / 100f), out var q));
        Assert.Equal(3f, q.UvBottomRight.X, 5);
        foreach (var (uv, corner) in new[] { (q.UvTopLeft, q.TopLeft), (q.UvBottomLeft, q.BottomLeft), (q.UvBottomRight, q.BottomRight), (q.UvTopRight, q.TopRight) })
        {
            // TextureToScreen must agree with the corners under rotation and for coordinates
            // beyond 1, since the right edge is at u = 3 here.
            var mapped = Vector2.Transform(uv, q.TextureToScreen);
            Assert.Equal(corner.X, mapped.X, 3);
            Assert.Equal(corner.Y, mapped.Y, 3);
        }
    }

    [Theory]
    [InlineData(1, 1, 0.1f)]       // 100 source pixels per unit on a 10 px-per-unit view
    [InlineData(2, 1, 0.2f)]       // drawn twice as wide
    [InlineData(1, 3, 0.3f)]       // the larger stretch decides
    public void The_drawn_scale_follows_the_item_size(float sx, float sy, float expected)
    {
        // The scale is drawn pixels over source pixels: 2 * 3 units at 10 pixels each over 200
        // gives 0.3 for the last case. The negative source width checks that mirroring does not
        // make the scale negative.
        var item = Item(Vector2.Zero, new(2 * sx, 2 * sy), new(0.5f, 0.5f), 0, new RectF(0, 0, -200, 200));
        Assert.Equal(expected, TexturedQuad.DrawnScale(TenPixelsPerUnit(), item), 5);
    }

    [Fact]
    public void An_item_with_no_area_is_not_drawn()
    {
        // Zero width on either side is refused: first in the item's size, then in its source
        // rectangle.
        Assert.False(TexturedQuad.TryBuild(TenPixelsPerUnit(), Item(Vector2.Zero, new(0, 2), Vector2.Zero, 0, new RectF(0, 0, 1, 1)), Vector2.One, out _));
        Assert.False(TexturedQuad.TryBuild(TenPixelsPerUnit(), Item(Vector2.Zero, new(2, 2), Vector2.Zero, 0, new RectF(0, 0, 0, 1)), Vector2.One, out _));
    }
}
