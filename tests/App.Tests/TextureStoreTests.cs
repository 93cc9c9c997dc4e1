using Desktop.Headless;
using Desktop.Rendering;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;

namespace App.Tests;

public class TextureStoreTests
{
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='200'><rect x='10' y='10' width='280' height='180' rx='20' fill='#ff5a5f'/></svg>";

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
        Assert.Same(bigger, texture.BackendHandle);
        Assert.Equal(1f / 300f, bigger.UvPerSourcePixel.X, 6);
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

    [Fact]
    public void Textures_loaded_by_the_resources_are_rasterised_as_they_arrive_and_ready_when_drawn()
    {
        var world = new World();
        world.Log.Print = false;
        var resources = new Resources(world, Resources.LocateAssetRoot()!, GameIdentity.Components());
        var bag = resources.LoadSprite("props/bags/bag-red");
        using var store = new SkiaTextureStore(world.Log) { BaseScale = 0.72f };
        store.Track(resources);
        var sprite = resources.LoadSprite("characters/Crunchy/default");

        // Drawn at the scale it was started at: the worker's raster, not a second one.
        var raster = store.Get(sprite.Texture, 0.72f);
        Assert.Same(raster, sprite.Texture.BackendHandle);
        Assert.Equal(216, raster.PixelWidth); // 300 px at the 720-pixel window's scale
        store.FinishAll();
        Assert.IsType<RasterTexture>(bag.Texture.BackendHandle);
        Assert.Equal(2, store.RasterCount);

        resources.LoadSprite("characters/Crunchy/default"); // cached: nothing new
        store.FinishAll();
        Assert.Same(raster, store.Get(sprite.Texture, 0.72f));
        Assert.Equal(2, store.RasterCount);
    }
}
