/*
 * Turns encoded picture bytes into textures of RGBA pixels, either one still or a clip's frames
 * with their durations. Both ways in open a codec and check the size its header gives before
 * making a bitmap, then decode and copy the pixels into managed arrays, so the native bitmaps can
 * be freed on return. Input that is refused or fails to decode throws InvalidDataException. No
 * state is kept between calls.
 */
using System.Runtime.InteropServices;
using Platform.Render;
using SkiaSharp;

namespace Desktop.Imaging;

/// <summary>
/// Reads PNG, JPEG, WebP and GIF with Skia's codecs into premultiplied RGBA pixels, and animated WebP and GIF
/// frame by frame (each frame whole, drawn over the one it builds on). Safe to use from several workers.
/// </summary>
public sealed class SkiaPictureDecoder : IPictureDecoder
{
    /// <summary>The longest side a picture may have.</summary>
    public const int MaxSide = 4096;

    /// <summary>The most pixels all frames of one animation may hold together.</summary>
    public const long MaxAnimationPixels = 64L << 20;

    /// <inheritdoc/>
    public Texture Decode(string name, byte[] bytes)
    {
        using var codec = Open(name, bytes);
        var info = InfoOf(codec, name);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A file cut short still gives a picture: IncompleteInput is accepted with whatever pixels
        // were decoded.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"{name}: the picture could not be decoded ({result})");
        return ToTexture(name, bitmap);
    }

    /// <inheritdoc/>
    public AnimatedPicture DecodeFrames(string name, byte[] bytes, int maxFrames)
    {
        using var codec = Open(name, bytes);
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Webp or SKEncodedImageFormat.Gif))
            throw new InvalidDataException($"{name}: a {codec.EncodedFormat} picture is no clip; animated WebP and GIF only");
        var info = InfoOf(codec, name);
        // At least one frame, even when the codec counts 0 or maxFrames is below 1. With 30 frames
        // and maxFrames 10, the last 20 are dropped.
        int count = Math.Max(1, Math.Min(codec.FrameCount, Math.Max(1, maxFrames)));
        // Widened to long before multiplying, as 4096x4096 over 128 frames would overflow an int.
        // At that size 4 frames just fit the limit.
        if ((long)info.Width * info.Height * count > MaxAnimationPixels)
            throw new InvalidDataException($"{name}: {count} frames of {info.Width}x{info.Height} are more than the player holds");
        var frameInfo = codec.FrameInfo;
        var frames = new List<Texture>(count);
        var durations = new List<float>(count);
        var bitmaps = new SKBitmap[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var bitmap = bitmaps[i] = new SKBitmap(info);
                int required = i < frameInfo.Length ? frameInfo[i].RequiredFrame : -1;
                // A frame may store only what changed, so it starts from a copy of the earlier
                // frame it needs; hence every bitmap lives until the loop ends.
                if (required >= 0 && required < i) bitmaps[required].CopyTo(bitmap);
                else bitmap.Erase(SKColors.Transparent);
                // Naming the prior frame tells the codec the bitmap already holds it; -1 says it
                // holds none.
                var options = new SKCodecOptions(i, required >= 0 && required < i ? required : -1);
                var result = codec.GetPixels(info, bitmap.GetPixels(), options);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                    throw new InvalidDataException($"{name}: frame {i + 1} could not be decoded ({result})");
                frames.Add(ToTexture($"{name}#{i}", bitmap));
                // Milliseconds to seconds: 40 becomes 0.04. A frame without info gets 0.1.
                durations.Add(i < frameInfo.Length ? frameInfo[i].Duration / 1000f : 0.1f);
            }
        }
        finally
        {
            // Slots not reached before a throw are still null.
            foreach (var b in bitmaps) b?.Dispose();
        }
        return new AnimatedPicture(frames, durations);
    }

    private static SKCodec Open(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        return SKCodec.Create(data) ?? throw new InvalidDataException($"{name}: not a picture Skia reads");
    }

    private static SKImageInfo InfoOf(SKCodec codec, string name)
    {
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
            throw new InvalidDataException($"{name}: a {size.Width}x{size.Height} picture; each side must be 1 to {MaxSide} pixels");
        // Told by the file's header, before a byte is unpacked.
        Pictures.CheckPixels(name, size.Width, size.Height);
        return new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
    }

    private static Texture ToTexture(string name, SKBitmap bitmap)
    {
        // At most 4096 x 4096 x 4 = 67,108,864 bytes, which fits an int.
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return new Texture(name, bitmap.Width, bitmap.Height, null) { Pixels = pixels };
    }
}
