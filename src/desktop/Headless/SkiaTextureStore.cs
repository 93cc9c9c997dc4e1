using Desktop.Rendering;
using Platform.Engine;
using SkiaSharp;

namespace Desktop.Headless;

/// <summary>Rasters kept as Skia images for the software renderer.</summary>
public sealed class SkiaTextureStore(Log log) : TextureStore(log)
{
    /// <inheritdoc/>
    protected override object Upload(nint pixels, int width, int height) =>
        SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), pixels, width * 4)
        ?? throw new InvalidOperationException("Skia could not copy a raster");

    /// <inheritdoc/>
    protected override void ReleaseNative(object native) => ((SKImage)native).Dispose();
}
