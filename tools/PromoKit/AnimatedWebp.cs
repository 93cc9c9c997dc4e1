using System.Buffers.Binary;
using SkiaSharp;

/// <summary>
/// Writes an animated WebP: each frame is encoded by Skia as a still lossless WebP, and its image chunk is
/// wrapped in an ANMF frame of one RIFF file with VP8X and ANIM headers, as the container format lays them out.
/// </summary>
internal static class AnimatedWebp
{
    public static byte[] Encode(IReadOnlyList<SKBitmap> frames, int frameMilliseconds)
    {
        int w = frames[0].Width, h = frames[0].Height;
        using var body = new MemoryStream();
        body.Write("WEBP"u8);
        var vp8x = new byte[10];
        vp8x[0] = 0x02 | 0x10; // animation, alpha
        Put24(vp8x, 4, w - 1);
        Put24(vp8x, 7, h - 1);
        Chunk(body, "VP8X", vp8x);
        var anim = new byte[6];
        BinaryPrimitives.WriteUInt32LittleEndian(anim, 0xFFFFFFFF); // background
        BinaryPrimitives.WriteUInt16LittleEndian(anim.AsSpan(4), 0); // loop for ever
        Chunk(body, "ANIM", anim);
        foreach (var frame in frames)
        {
            using var image = SKImage.FromBitmap(frame);
            using var still = image.Encode(SKEncodedImageFormat.Webp, 100);
            var imageChunks = ImageChunks(still.ToArray());
            var anmf = new byte[16 + imageChunks.Length];
            Put24(anmf, 6, w - 1);
            Put24(anmf, 9, h - 1);
            Put24(anmf, 12, frameMilliseconds);
            anmf[15] = 0x02; // no blending: each frame is whole
            imageChunks.CopyTo(anmf, 16);
            Chunk(body, "ANMF", anmf);
        }
        using var file = new MemoryStream();
        file.Write("RIFF"u8);
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        file.Write(size);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    // The ALPH / VP8 / VP8L chunks of a still WebP, as they are (VP8X and metadata left out).
    private static byte[] ImageChunks(byte[] still)
    {
        using var into = new MemoryStream();
        int at = 12;
        while (at + 8 <= still.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(still, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(still.AsSpan(at + 4));
            int whole = 8 + length + (length & 1);
            if (id is "ALPH" or "VP8 " or "VP8L") into.Write(still, at, Math.Min(whole, still.Length - at));
            at += whole;
        }
        return into.ToArray();
    }

    private static void Chunk(Stream to, string id, byte[] payload)
    {
        to.Write(System.Text.Encoding.ASCII.GetBytes(id));
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)payload.Length);
        to.Write(size);
        to.Write(payload);
        if ((payload.Length & 1) == 1) to.WriteByte(0);
    }

    private static void Put24(byte[] b, int at, int value)
    {
        b[at] = (byte)value;
        b[at + 1] = (byte)(value >> 8);
        b[at + 2] = (byte)(value >> 16);
    }
}
