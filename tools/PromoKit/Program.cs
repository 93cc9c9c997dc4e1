/*
 * Builds each asset in memory as a byte array, then passes it to Write, which puts it on disk.
 * Output paths hang off the root found by FindRepo, so that search comes first. The drawing
 * functions get their paints from Fill and Outline, and CloudFrames supplies the bitmaps that
 * AnimatedWebp.Encode turns into the clip. The zip array is kept after writing because the
 * manifest takes its size and hash from it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using SkiaSharp;

// Makes the promo host's pictures that are not SVG (a PNG thumbnail, the animated WebP clip) and its bundle
// (bundle/hangar zipped, with its size and SHA-256 in bundles.xml) under assets/streaming/promo.
string repo = FindRepo();
string promo = Path.Combine(repo, "assets", "streaming", "promo");
Write(Path.Combine(promo, "pictures", "harbour-pals.png"), HarbourPals());
// At 100 ms a frame, the 16 frames make a 1.6 second loop.
Write(Path.Combine(promo, "videos", "cloud-hoppers.webp"), AnimatedWebp.Encode(CloudFrames(), 100));
var zip = Bundle(Path.Combine(repo, "tools", "PromoKit", "bundle", "hangar"));
Write(Path.Combine(promo, "bundles", "hangar.zip"), zip);
Write(Path.Combine(promo, "bundles", "bundles.xml"), System.Text.Encoding.UTF8.GetBytes(
    "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- Made by tools/PromoKit: a bundle is trusted only when it has this size and hash. -->\n<LOAD>\n" +
    $"  <Bundle name=\"hangar.zip\" size=\"{zip.Length}\" sha256=\"{Convert.ToHexStringLower(SHA256.HashData(zip))}\"/>\n</LOAD>\n"));
return 0;

// Climbs from the program's own folder, not the current directory, to the first parent holding the
// solution file. Running out of parents throws before anything is written.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SkyportPals.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the checkout");
}

// Creates missing folders and replaces a file that is already there.
static void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path} ({bytes.Length} bytes)");
}

// Entries in a fixed order with a fixed time, so the same sources make the same bytes.
static byte[] Bundle(string source)
{
    using var into = new MemoryStream();
    // Closing the archive writes the zip's central directory, so the bytes must be read after this
    // block ends.
    using (var zip = new ZipArchive(into, ZipArchiveMode.Create, leaveOpen: true))
    {
        // GetFiles promises no order, and an ordinal sort does not vary with the machine's
        // culture.
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Zip entry names use forward slashes, so a Windows path such as a\b is stored as a/b.
            var entry = zip.CreateEntry(Path.GetRelativePath(source, file).Replace('\\', '/'), CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // An archive in Create mode allows one open entry at a time; this stream closes at the
            // end of each pass, before the next entry is opened.
            using var to = entry.Open();
            to.Write(File.ReadAllBytes(file));
        }
    }
    return into.ToArray();
}

static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

static SKPaint Outline(float width) => new()
{
    Color = new SKColor(0x2b, 0x21, 0x40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
    StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
};

static byte[] HarbourPals()
{
    using var surface = SKSurface.Create(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
    var c = surface.Canvas;
    c.Clear(SKColors.Transparent);
    var frame = new SKRoundRect(new SKRect(10, 10, 246, 246), 44);
    using (var sky = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 246),
        [new SKColor(0xff, 0xe0, 0x9e), new SKColor(0x6f, 0xc8, 0xff)], SKShaderTileMode.Clamp) })
        c.DrawRoundRect(frame, sky);
    // Six waves of 40 starting at x = 10 reach x = 250, just past the frame's right edge at 246;
    // the clip below trims that and the square bottom corners.
    using (var sea = Fill(new SKColor(0x2f, 0x8f, 0xd8)))
    using (var path = SKPath.ParseSvgPathData("M10 176 q20 -16 40 0 q20 -16 40 0 q20 -16 40 0 q20 -16 40 0 q20 -16 40 0 q20 -16 40 0 L246 246 L10 246 Z"))
    {
        // Save and Restore confine the clip to the sea, leaving the later strokes uncut.
        c.Save();
        c.ClipRoundRect(frame, antialias: true);
        c.DrawPath(path, sea);
        c.Restore();
    }
    using (var hull = SKPath.ParseSvgPathData("M58 150 L198 150 L176 188 L80 188 Z"))
    {
        using var red = Fill(new SKColor(0xff, 0x5d, 0x5d));
        using var line = Outline(9);
        c.DrawPath(hull, red);
        c.DrawPath(hull, line);
        using var white = Fill(SKColors.White);
        c.DrawRect(new SKRect(96, 104, 160, 150), white);
        c.DrawRect(new SKRect(96, 104, 160, 150), line);
        c.DrawCircle(128, 127, 10, Fill(new SKColor(0x8f, 0xd3, 0xff)));
        c.DrawCircle(128, 127, 10, Outline(6));
        c.DrawLine(150, 104, 150, 70, line);
        using var flag = Fill(new SKColor(0xff, 0xd1, 0x3b));
        using var f = SKPath.ParseSvgPathData("M150 70 L184 80 L150 92 Z");
        c.DrawPath(f, flag);
        c.DrawPath(f, Outline(6));
    }
    // Drawn last to cover the edges of sky and sea. Half of the 10 pixel stroke falls outside the
    // frame, reaching 5 pixels from the picture's border.
    c.DrawRoundRect(frame, Outline(10));
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// A cloud drifts by while a little orange monster hops on it: 16 frames of 320x180.
static List<SKBitmap> CloudFrames()
{
    var frames = new List<SKBitmap>();
    for (int i = 0; i < 16; i++)
    {
        // The bitmap goes into the returned list, so it must outlive this pass, unlike its canvas.
        var bitmap = new SKBitmap(new SKImageInfo(320, 180, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 180),
            [new SKColor(0x8f, 0xd3, 0xff), new SKColor(0x4a, 0xa8, 0xf0)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 320, 180, sky);
        float t = i / 16f;
        float x = 60 + 200 * t;
        // The absolute sine gives four hops of four frames each: 0, 24, 34, 24, then 0 again. It
        // would also be 0 at t = 1, so the hop joins up when the clip loops.
        float hop = MathF.Abs(MathF.Sin(t * MathF.PI * 4)) * 34;
        using var white = Fill(SKColors.White);
        using var line = Outline(7);
        foreach (var (cx, cy, r) in new[] { (x - 34f, 140f, 26f), (x, 128f, 34f), (x + 36f, 140f, 24f) })
        {
            c.DrawCircle(cx, cy, r, white);
            c.DrawCircle(cx, cy, r, line);
        }
        // Painted after the outlined circles to hide their inner lines between y = 140 and 164,
        // merging them into one cloud.
        c.DrawRect(x - 56, 140, 116, 24, white);
        // At rest the body's bottom is at 116, sunk into the cloud whose top is 94; at the peak it
        // rises to 82, clear of it.
        float my = 92 - hop;
        using var body = Fill(new SKColor(0xff, 0x9a, 0x3c));
        c.DrawOval(x, my, 26, 24, body);
        c.DrawOval(x, my, 26, 24, line);
        c.DrawCircle(x - 9, my - 4, 7, white);
        c.DrawCircle(x + 9, my - 4, 7, white);
        using var ink = Fill(new SKColor(0x2b, 0x21, 0x40));
        c.DrawCircle(x - 8, my - 3, 3.5f, ink);
        c.DrawCircle(x + 10, my - 3, 3.5f, ink);
        using var star = Fill(new SKColor(0xff, 0xe1, 0x4d));
        c.DrawCircle(280 - 240 * t, 34, 8, star);
        c.DrawCircle(280 - 240 * t, 34, 8, Outline(5));
        frames.Add(bitmap);
    }
    return frames;
}
