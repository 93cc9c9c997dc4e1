/*
 * Draws one text label in software and judges the result by its pixels. UiWorld builds the scene
 * of the screen tests: a panel over the canvas with a label in its left half. A test sets colours,
 * steps the world by one frame and only then renders, since the renderer works from what the step
 * leaves in the world. Dark turns a band of the picture into a count, and the renderer's text
 * store tells how many rasters the frame used and at what scale.
 */
using Desktop.Headless;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using SkiaSharp;

namespace App.Tests;

/// <summary>Text drawn in software: where the glyphs land, and that they are drawn at the size they are shown.</summary>
public class TextPaintTests
{
    /// <summary>
    /// The reference resolution has the same 2:1 shape as the sizes the tests pass, so the canvas
    /// scale is simply width / 400: 1 at 400 x 200 and 2 at 800 x 400. The panel comes back with
    /// the label because tests that need a known background must colour it themselves.
    /// </summary>
    private static (World World, Label Label, Image Panel) UiWorld(int width, int height)
    {
        var world = new World(screenWidth: width, screenHeight: height);
        world.Log.Print = false;
        world.SetService(new Resources(world, Resources.LocateAssetRoot()!));
        var canvas = world.CreateNode("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(400, 200);
        var panel = world.CreateNode("Panel", canvas.Node);
        panel.AddComponent<RectTransform>().Fill();
        var image = panel.AddComponent<Image>();
        var text = world.CreateNode("Text", panel);
        var rt = text.AddComponent<RectTransform>();
        // With no size of its own beyond the anchors, the text's rectangle is exactly the left
        // half of the panel: x 0..200 on a 400-pixel screen, 0..400 on an 800-pixel one.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0.5f, 1);
        rt.sizeDelta = Vector2.Zero;
        var label = text.AddComponent<Label>();
        label.text = "<b>HI</b>";
        label.fontSize = 120;
        label.color = Color.Black;
        return (world, label, image);
    }

    /// <summary>
    /// Counts over the full height, with x0 included and x1 not, so two neighbouring bands share no
    /// column. Only the red channel is read: black text counts, but pure red text would not.
    /// </summary>
    private static int Dark(SKBitmap b, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = x0; x < x1; x++)
                if (b.GetPixel(x, y).Red < 80) n++;
        return n;
    }

    [Theory]
    [InlineData(400, 200)]
    [InlineData(800, 400)]
    public void A_label_is_drawn_in_its_half_of_the_screen_at_the_size_it_is_shown(int width, int height)
    {
        var (world, label, _) = UiWorld(width, height);
        using var renderer = new SkiaFrameRenderer(world.Log);
        world.Step(1 / 60f);
        var frame = renderer.Render(world);

        // The lower limit grows with the area, 2000 pixels at 400 x 200 and 8000 at 800 x 400, so
        // text must grow with the window. It also gives the zero on the right a meaning, as an
        // empty frame would pass that check alone.
        int left = Dark(frame, 0, width / 2), right = Dark(frame, width / 2, width);
        Assert.True(left > width * height / 40, $"only {left} dark pixels where the text is");
        Assert.Equal(0, right);
        // Scaled with the window, so its raster has one pixel per screen pixel: twice the scale at twice the size.
        var entry = renderer.Textures.Text.Get(label.Layout!, width / 400f);
        Assert.NotNull(entry);
        Assert.Equal(width / 400f, entry.Scale, 3);
        // Counted after both the render and the lookup: the frame and the Get above share one
        // raster.
        Assert.Equal(1, renderer.Textures.Text.Count);
    }

    // The window prepares its first frame on a worker while it opens, text blocks too: the frame then only uploads
    // them, and draws what an unprepared renderer draws, also when the window is larger than the label was prepared for.
    [Theory]
    [InlineData(1f)]
    [InlineData(1.1f)]
    public async Task A_label_drawn_ahead_on_a_worker_is_drawn_as_it_would_be_without(float grown)
    {
        var (world, label, panel) = UiWorld(400, 200);
        panel.color = Color.White;
        // Each renderer has a texture store of its own, so the plain one serves as the reference
        // and gains nothing from what the worker prepares.
        using var prepared = new SkiaFrameRenderer(world.Log);
        using var plain = new SkiaFrameRenderer(world.Log);
        world.Step(1 / 60f);
        await Task.Run(() => prepared.Prepare(world.Render.DrawList, world.Screen.Height));
        // Text made by the worker waits in AheadCount and is not yet in Count. The two swap once a
        // frame has drawn it, which is checked again after the render.
        Assert.Equal((0, 1), (prepared.Textures.Text.Count, prepared.Textures.Text.AheadCount));

        int width = (int)(400 * grown), height = (int)(200 * grown);
        world.Screen.Resize(width, height); // a window that opened larger than asked
        // Growing by 1.1 makes the screen 440 x 220. The world is stepped again so both renderers
        // draw the new size, while the prepared text still dates from 400 x 200.
        world.Step(1 / 60f);
        var frame = prepared.Render(world);
        var expected = plain.Render(world);

        Assert.Equal((1, 0), (prepared.Textures.Text.Count, prepared.Textures.Text.AheadCount));
        // A raster prepared at scale 1 and merely stretched to 1.1 would fail here, even if the
        // picture looked much the same.
        Assert.Equal(plain.Textures.Text.Get(label.Layout!, grown)!.Scale, prepared.Textures.Text.Get(label.Layout!, grown)!.Scale);
        Assert.Equal((width, height), (frame.Width, frame.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Assert.Equal(expected.GetPixel(x, y), frame.GetPixel(x, y));
    }

    [Fact]
    public void A_tinted_label_shows_its_colour_and_a_world_label_draws_in_the_world()
    {
        var (world, label, panel) = UiWorld(400, 200);
        label.color = new Color(1, 0, 0);
        panel.color = Color.White;
        using var renderer = new SkiaFrameRenderer(world.Log);
        world.Step(1 / 60f);
        var frame = renderer.Render(world);
        // The white panel also has red above 200, so the low green and blue limits are what single
        // out the tinted glyphs.
        int red = 0;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                if (frame.GetPixel(x, y) is { Red: > 200, Green: < 60, Blue: < 60 }) red++;
        Assert.True(red > 400, $"{red} red pixels");

        var w = new World(screenWidth: 200, screenHeight: 100);
        w.Log.Print = false;
        w.SetService(new Resources(w, Resources.LocateAssetRoot()!));
        var cam = w.CreateNode("Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().background = Color.White;
        var credits = w.CreateNode("Credits").AddComponent<WorldLabel>();
        credits.text = "<b>WW</b>";
        credits.fontSize = 300;
        credits.color = Color.Black;
        credits.Node.LocalPosition = new Vector3(-5, 0, 0); // the left half of the view only
        using var r2 = new SkiaFrameRenderer(w.Log);
        w.Step(1 / 60f);
        var f2 = r2.Render(w);
        Assert.True(Dark(f2, 0, 100) > 200);
        // Starts at 130 rather than at the middle, 100, so pixels just past the centre are not
        // judged.
        Assert.Equal(0, Dark(f2, 130, 200));
    }
}
