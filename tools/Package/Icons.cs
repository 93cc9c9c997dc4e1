using System.Buffers.Binary;
using System.Xml.Linq;
using Desktop.Svg;
using SkiaSharp;

namespace Package;

/// <summary>
/// The game's icon, drawn from its own art: Crunchy on a round-cornered patch of sky and runway, as an SVG and
/// as PNGs of any size, packed into a Windows .ico and a macOS .icns.
/// </summary>
public static class Icons
{
    /// <summary>The picture the icon's monster comes from, under the assets folder.</summary>
    public const string MonsterPicture = "sprites/characters/Crunchy/default.svg";

    /// <summary>The icon as an SVG, 512 px square.</summary>
    public static string Svg(string assets)
    {
        var path = Path.Combine(assets, MonsterPicture);
        var monster = XElement.Parse(File.ReadAllText(path));
        XNamespace svg = "http://www.w3.org/2000/svg";
        if (monster.Name != svg + "svg") throw new InvalidDataException($"{path}: not an SVG");
        monster.SetAttributeValue("data-pivot", null);
        // Standing on the runway, as big as the square lets it be.
        monster.SetAttributeValue("x", "36");
        monster.SetAttributeValue("y", "90");
        monster.SetAttributeValue("width", "440");
        monster.SetAttributeValue("height", "381");
        var icon = new XElement(svg + "svg",
            new XAttribute("width", "512"), new XAttribute("height", "512"), new XAttribute("viewBox", "0 0 512 512"),
            new XElement(svg + "defs",
                new XElement(svg + "linearGradient", new XAttribute("id", "icon-sky"), new XAttribute("x1", "0"), new XAttribute("y1", "0"),
                    new XAttribute("x2", "0"), new XAttribute("y2", "1"),
                    new XElement(svg + "stop", new XAttribute("offset", "0"), new XAttribute("stop-color", "#8fd0ff")),
                    new XElement(svg + "stop", new XAttribute("offset", "1"), new XAttribute("stop-color", "#e4f6ff"))),
                new XElement(svg + "clipPath", new XAttribute("id", "icon-shape"),
                    new XElement(svg + "rect", new XAttribute("x", "16"), new XAttribute("y", "16"), new XAttribute("width", "480"),
                        new XAttribute("height", "480"), new XAttribute("rx", "104")))),
            new XElement(svg + "g", new XAttribute("clip-path", "url(#icon-shape)"),
                new XElement(svg + "rect", new XAttribute("width", "512"), new XAttribute("height", "512"), new XAttribute("fill", "url(#icon-sky)")),
                new XElement(svg + "rect", new XAttribute("y", "430"), new XAttribute("width", "512"), new XAttribute("height", "82"), new XAttribute("fill", "#7d8796")),
                new XElement(svg + "rect", new XAttribute("x", "60"), new XAttribute("y", "466"), new XAttribute("width", "90"), new XAttribute("height", "12"),
                    new XAttribute("rx", "6"), new XAttribute("fill", "#f4f4f4")),
                new XElement(svg + "rect", new XAttribute("x", "360"), new XAttribute("y", "466"), new XAttribute("width", "90"), new XAttribute("height", "12"),
                    new XAttribute("rx", "6"), new XAttribute("fill", "#f4f4f4")),
                monster),
            new XElement(svg + "rect", new XAttribute("x", "20"), new XAttribute("y", "20"), new XAttribute("width", "472"), new XAttribute("height", "472"),
                new XAttribute("rx", "100"), new XAttribute("fill", "none"), new XAttribute("stroke", "#2b2140"), new XAttribute("stroke-width", "8")));
        return icon.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>The icon as a PNG <paramref name="size"/> px square.</summary>
    public static byte[] Png(string svgText, int size)
    {
        using var bitmap = SvgRasterizer.Rasterize(svgText, size / 512f, out var error)
            ?? throw new InvalidDataException($"the icon does not draw: {error}");
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A Windows icon file holding PNG images (read by Windows Vista and later).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        var head = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = head.AsSpan(6 + 16 * i);
            e[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += png.Length;
        }
        ms.Write(head);
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file of PNG images, keyed by the type codes for 128, 256, 512 and 1024 px.</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var body = new MemoryStream();
        foreach (var (size, png) in images)
        {
            string type = size switch { 128 => "ic07", 256 => "ic08", 512 => "ic09", 1024 => "ic10", _ => throw new ArgumentException($"no icns type for {size} px") };
            var h = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, h);
            BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), (uint)(8 + png.Length));
            body.Write(h);
            body.Write(png);
        }
        var head = new byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + body.Length));
        return [.. head, .. body.ToArray()];
    }
}
