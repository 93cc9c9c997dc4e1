using System.Numerics;
using System.Text;
using Platform.Assets;

namespace Platform.Render;

/// <summary>Pictures that arrive as bytes at run time (downloads, bundles): decoded into textures and sprites.</summary>
public static class Pictures
{
    /// <summary>The most bytes a picture may hold.</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>
    /// The most pixels a picture from outside may stand for (2048 x 2048), each frame of a clip too: a small file
    /// can unpack to a huge raster, and a thumbnail needs a few hundred pixels a side.
    /// </summary>
    public const long MaxPixels = 2048L * 2048;

    /// <summary>Throws an <see cref="InvalidDataException"/> naming the picture when <paramref name="width"/> x <paramref name="height"/> is more than <see cref="MaxPixels"/>.</summary>
    public static void CheckPixels(string name, double width, double height)
    {
        if (width * height > MaxPixels)
            throw new InvalidDataException($"{name}: a {width:0.#}x{height:0.#} picture is more than {MaxPixels / 1_000_000.0:0.#} million pixels (2048 x 2048); it is not read");
    }

    /// <summary>
    /// The picture in <paramref name="bytes"/>: SVG is read here (links to other files dropped), anything else
    /// by <paramref name="decoder"/>. <see cref="InvalidDataException"/> when it cannot be read.
    /// </summary>
    public static Texture Decode(string name, byte[] bytes, IPictureDecoder? decoder)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException("the picture is empty");
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"the picture holds {bytes.Length} bytes; at most {MaxBytes} are read");
        string format = Sniff(bytes);
        if (format == "SVG")
        {
            string text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
            var info = SvgInfo.Parse(text, name);
            CheckPixels(name, info.Width, info.Height);
            text = SvgSanitizer.Clean(text, out _);
            return new Texture(name, info.Width, info.Height, text);
        }
        if (format == "")
            throw new InvalidDataException("not a picture the game reads (PNG, JPEG, WebP, GIF or SVG)");
        if (decoder is null) throw new InvalidDataException($"no decoder for {format} pictures here");
        // The decoder checks the size before it unpacks anything; this holds for any decoder.
        var texture = decoder.Decode(name, bytes);
        CheckPixels(name, texture.Width, texture.Height);
        return texture;
    }

    /// <summary>"PNG", "JPEG", "WebP", "GIF", "SVG" by the file's first bytes, or "" for none of them.</summary>
    public static string Sniff(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return "PNG";
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return "JPEG";
        if (b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return "WebP";
        if (b.StartsWith("GIF87a"u8) || b.StartsWith("GIF89a"u8)) return "GIF";
        var head = b[..Math.Min(b.Length, 1024)];
        if (head.StartsWith("\uFEFF"u8)) head = head[3..];
        int i = 0;
        while (i < head.Length && head[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        if (i < head.Length && head[i] == '<' && head.IndexOf("<svg"u8) >= 0) return "SVG";
        return "";
    }

    /// <summary>A sprite over the whole texture with its pivot at the bottom left, as the plugin library makes them.</summary>
    public static Sprite WholeSprite(Texture texture, float pixelsPerUnit) => Sprite.Whole(texture.Name, texture, Vector2.Zero, pixelsPerUnit);
}
