/*
 * Loads the SVG files under a folder into sprites, turning an unreadable or unparsable file into a
 * sprite with an error so that the rest still load. LoadAll finds the files and hands each to
 * Load, which reads, parses and rasterises it in turn. When a bitmap results, Inspect scans its
 * pixels and the parsed markers and lines, and fills the two lists of findings. Each sprite owns
 * its bitmap, so whoever takes the list must dispose the sprites.
 */
using Desktop.Svg;
using Platform.Assets;
using SkiaSharp;

namespace ContactSheet;

/// <summary>One SVG, parsed and rasterised at its own size, with what looks wrong about it.</summary>
internal sealed class Sprite : IDisposable
{
    public required string ResourcePath { get; init; }
    public required string Text { get; init; }
    public SvgInfo? Info { get; init; }
    public SKBitmap? Bitmap { get; init; }
    public string? Error { get; init; }

    /// <summary>Things that are probably mistakes (blank, clipped, markers off the picture).</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Facts worth a glance but often intended (a full-bleed background touches its edges).</summary>
    public List<string> Notes { get; } = [];

    public string Folder => Path.GetDirectoryName(ResourcePath)!.Replace('\\', '/');
    public string Name => Path.GetFileName(ResourcePath);

    public static List<Sprite> LoadAll(string spritesRoot, string root)
    {
        var list = new List<Sprite>();
        foreach (string file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories)
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            // Leaves a path relative to spritesRoot, with forward slashes and without the four
            // characters of ".svg": ui/plane.svg below it becomes ui/plane. Folder and Name are
            // cut from this.
            string resource = Path.GetRelativePath(spritesRoot, file).Replace('\\', '/')[..^4];
            list.Add(Load(file, resource));
        }
        return list;
    }

    private static Sprite Load(string file, string resource)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException e)
        {
            return new Sprite { ResourcePath = resource, Text = "", Error = e.Message };
        }

        SvgInfo info;
        try
        {
            info = SvgInfo.Parse(text, resource);
        }
        catch (InvalidDataException e)
        {
            return new Sprite { ResourcePath = resource, Text = text, Error = e.Message };
        }

        // When no bitmap comes back, the sprite still keeps its text and parsed info; only Inspect
        // is skipped, as it needs the pixels.
        var bitmap = SvgRasterizer.Rasterize(text, 1f, out string? error);
        var sprite = new Sprite { ResourcePath = resource, Text = text, Info = info, Bitmap = bitmap, Error = error };
        if (bitmap != null)
            sprite.Inspect();
        return sprite;
    }

    private void Inspect()
    {
        var bitmap = Bitmap!;
        var info = Info!;
        int opaque = 0;
        bool top = false, bottom = false, left = false, right = false;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                // Alpha runs from 0 to 255; a pixel fainter than 16 counts as empty, so a faint
                // fringe makes neither a visible drawing nor a touched edge.
                if (bitmap.GetPixel(x, y).Alpha < 16)
                    continue;
                opaque++;
                top |= y == 0;
                bottom |= y == bitmap.Height - 1;
                left |= x == 0;
                right |= x == bitmap.Width - 1;
            }
        }
        if (opaque == 0)
            Problems.Add("blank: no visible pixels");
        var edges = new[] { (top, "top"), (bottom, "bottom"), (left, "left"), (right, "right") }
            .Where(e => e.Item1).Select(e => e.Item2).ToList();
        if (edges.Count is > 0 and < 4)
            Notes.Add($"drawing touches the {string.Join(", ", edges)} edge (clipped outline?)");
        else if (edges.Count == 4)
            Notes.Add("drawing touches all four edges (full-bleed)");

        foreach (var (id, point) in info.Markers)
        {
            if (!Inside(info.ToPixels(point)))
                Problems.Add($"marker \"{id}\" lies outside the picture");
        }
        foreach (var (id, line) in info.Lines)
        {
            if (!Inside(info.ToPixels(line.A)) || !Inside(info.ToPixels(line.B)))
                Problems.Add($"line \"{id}\" reaches outside the picture");
        }

        // Both bounds are inclusive: in a picture 64 wide a point at x = 64 still passes, while
        // 64.1 or -0.1 is reported.
        bool Inside(System.Numerics.Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= info.Width && p.Y <= info.Height;
    }

    public void Dispose() => Bitmap?.Dispose();
}
