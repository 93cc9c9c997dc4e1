/*
 * Draws the two contact sheets with SkiaSharp and saves them as PNG files. WriteThumbnails puts
 * sprites on a fixed grid, each rasterised afresh to fit its box; WriteCharacters gives each
 * character a row of full-size looks, drawn by DrawLook with markers, pivot and a list of
 * problems. Both work out the sheet's size before creating the bitmap, so a change to a spacing
 * must be made in the size sums and in the drawing steps alike. Canvas y grows downwards while a
 * sprite's pivot is measured upwards from its bottom edge, hence the flips by 1 - Pivot.Y.
 */
using Desktop.Svg;
using SkiaSharp;

namespace ContactSheet;

internal static class Sheets
{
    /// <summary>
    /// Pixel sizes of the thumbnail grid. A cell comes to 224 x 262, so the sheet is 2 * 20 + 8 *
    /// 224 = 1832 wide.
    /// </summary>
    private const int Columns = 8;
    private const int Box = 200;
    private const int CellWidth = Box + 24;
    private const int LabelHeight = 46;
    private const int CellHeight = Box + LabelHeight + 16;
    private const int Margin = 20;
    private const int TitleHeight = 56;

    private static readonly SKColor Paper = new(0xf4, 0xf1, 0xf8);
    private static readonly SKColor Ink = new(0x2b, 0x21, 0x40);
    private static readonly SKColor Faint = new(0x8a, 0x80, 0x9c);
    private static readonly SKColor Alarm = new(0xd0, 0x1c, 0x3c);

    /// <summary>
    /// Used for the legend and for the marks on the pictures, so the two agree. An id without an
    /// entry is drawn in OtherMarker and does not appear in the legend.
    /// </summary>
    private static readonly Dictionary<string, SKColor> MarkerColours = new(StringComparer.Ordinal)
    {
        ["hand-left"] = new(0xff, 0x3b, 0x3b),
        ["hand-right"] = new(0x1e, 0x7b, 0xff),
        ["eyes"] = new(0x12, 0xc4, 0x4a),
        ["head"] = new(0xff, 0x9a, 0x00),
        ["seat"] = new(0x00, 0xc8, 0xd8),
    };
    private static readonly SKColor OtherMarker = new(0xd0, 0x2c, 0xe0);

    /// <summary>
    /// The order of looks within a row. The first four are also the ones reported when missing, so
    /// moving or inserting a name changes that check too.
    /// </summary>
    private static readonly string[] LookOrder = ["default", "sitting", "eat-1", "eat-2", "eat-3"];
    private static readonly string[] RequiredMarkers = ["hand-left", "hand-right", "eyes", "head"];

    public static void WriteThumbnails(IReadOnlyList<Sprite> sprites, Labels labels, string path)
    {
        // Rounds up, so a part-filled last row gets its space: 17 sprites give 24 / 8 = 3 rows.
        int rows = (sprites.Count + Columns - 1) / Columns;
        int width = Margin * 2 + Columns * CellWidth;
        int height = Margin * 2 + TitleHeight + rows * CellHeight;

        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(Paper);
        labels.Draw(canvas, $"Sprites ({sprites.Count}) - rendered through SvgRasterizer; grey frame = picture bounds, pink cross = pivot",
            Margin, Margin + 30, 22, Ink);

        for (int i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            // Column is the remainder and row the quotient: sprite 10 sits in column 2 of row 1,
            // with its box at x = 20 + 448 + 12 = 480 and y = 20 + 56 + 262 = 338.
            float x = Margin + i % Columns * CellWidth + (CellWidth - Box) / 2f;
            float y = Margin + TitleHeight + i / Columns * CellHeight;
            var box = SKRect.Create(x, y, Box, Box);
            DrawChecker(canvas, box);

            if (sprite.Info is { } info && sprite.Error == null)
            {
                // Fits the longer side into the box but enlarges at most twice: 400 x 100 is
                // scaled by 0.5 to 200 x 50, while 50 x 40 could grow 4 times and stops at 100 x
                // 80.
                float scale = Math.Min(2f, Math.Min(Box / info.Width, Box / info.Height));
                // Rasterised again from the SVG text at the thumbnail's scale, which keeps edges
                // sharper than resizing the full-size bitmap. On null the box shows just the
                // checkerboard.
                using var thumb = SvgRasterizer.Rasterize(sprite.Text, scale, out _);
                if (thumb != null)
                {
                    float left = x + (Box - thumb.Width) / 2f, top = y + (Box - thumb.Height) / 2f;
                    using var image = SKImage.FromBitmap(thumb);
                    canvas.DrawImage(image, left, top, SKSamplingOptions.Default);
                    using var frame = new SKPaint { Color = Faint.WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
                    canvas.DrawRect(SKRect.Create(left - 0.5f, top - 0.5f, info.Width * scale + 1, info.Height * scale + 1), frame);
                    DrawPivot(canvas, left + info.Pivot.X * info.Width * scale, top + (1 - info.Pivot.Y) * info.Height * scale, 6);
                }
            }
            else
            {
                using var red = new SKPaint { Color = Alarm.WithAlpha(60) };
                canvas.DrawRect(box, red);
                labels.DrawCentred(canvas, "BROKEN", box.MidX, box.MidY - 8, 22, Box - 8, Alarm);
                DrawWrapped(canvas, labels, sprite.Error ?? "", box, 10, Alarm);
            }

            // A sprite with problems but no error still shows its picture; only its labels turn
            // red and gain the (!).
            bool bad = sprite.Error != null || sprite.Problems.Count > 0;
            labels.DrawCentred(canvas, sprite.Folder + "/", box.MidX, y + Box + 17, 12, CellWidth - 6, bad ? Alarm : Faint);
            labels.DrawCentred(canvas, sprite.Name + (bad ? "  (!)" : ""), box.MidX, y + Box + 36, 15, CellWidth - 6, bad ? Alarm : Ink);
        }
        Save(sheet, path);
    }

    /// <summary>
    /// Needs at least one sprite, since Max throws on an empty sequence, and folders that begin
    /// with "characters/", since that prefix is cut off by its length.
    /// </summary>
    public static void WriteCharacters(IReadOnlyList<Sprite> sprites, Labels labels, string path)
    {
        var characters = sprites.GroupBy(s => s.Folder).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (Name: g.Key["characters/".Length..], Looks: g.OrderBy(LookRank).ThenBy(s => s.Name, StringComparer.Ordinal).ToList()))
            .ToList();

        // LookLabel leaves room for the two text lines that DrawLook writes 18 and 36 pixels below
        // a picture.
        const int Gap = 30, LookLabel = 54;
        // Measured at 18, the size the names are drawn in below; the two must change together.
        int nameWidth = (int)characters.Max(c => labels.Measure(c.Name, 18)) + 24;
        int width = Margin * 2 + nameWidth + characters.Max(c => c.Looks.Sum(l => LookWidth(l) + Gap));
        // Adds up the same step per row as the drawing loop's y: tallest look, caption space, gap.
        // The extra 30 is the legend's line.
        int height = Margin * 2 + TitleHeight + 30 + characters.Sum(c => c.Looks.Max(LookHeight) + LookLabel + Gap);

        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColors.White);
        labels.Draw(canvas, "Characters at full size (100 px = 1 unit) with their markers", Margin, Margin + 30, 22, Ink);

        float lx = Margin;
        foreach (var (name, colour) in MarkerColours)
        {
            DrawDot(canvas, lx + 8, Margin + TitleHeight + 4, colour);
            labels.Draw(canvas, name, lx + 20, Margin + TitleHeight + 10, 15, Ink);
            // The text starts 20 in, so 40 plus its width leaves 20 pixels before the next dot.
            lx += 40 + labels.Measure(name, 15);
        }
        DrawPivot(canvas, lx + 8, Margin + TitleHeight + 4, 7);
        labels.Draw(canvas, "pivot", lx + 20, Margin + TitleHeight + 10, 15, Ink);

        float y = Margin + TitleHeight + 30;
        foreach (var (name, looks) in characters)
        {
            int rowHeight = looks.Max(LookHeight);
            labels.Draw(canvas, name, Margin, y + rowHeight / 2f, 18, Ink);
            // Takes four, so a character without "eat-3" is not reported.
            var missing = LookOrder.Take(4).Where(l => looks.All(s => s.Name != l)).ToList();
            if (missing.Count > 0)
                labels.Draw(canvas, "missing: " + string.Join(", ", missing), Margin, y + rowHeight / 2f + 22, 12, Alarm);

            float x = Margin + nameWidth;
            foreach (var look in looks)
            {
                // Lines the looks up along their bottom edges: in a row 300 high, a look of 220
                // starts 80 lower.
                DrawLook(canvas, labels, look, x, y + rowHeight - LookHeight(look));
                x += LookWidth(look) + Gap;
            }
            y += rowHeight + LookLabel + Gap;
            using var rule = new SKPaint { Color = Paper, StrokeWidth = 2 };
            canvas.DrawLine(Margin, y - Gap / 2f, width - Margin, y - Gap / 2f, rule);
        }
        Save(sheet, path);
    }

    /// <summary>
    /// Draws one look with its top-left corner at (x, y), then its captions below. Problems found
    /// here join those the sprite already carries.
    /// </summary>
    private static void DrawLook(SKCanvas canvas, Labels labels, Sprite look, float x, float y)
    {
        int w = LookWidth(look), h = LookHeight(look);
        var area = SKRect.Create(x, y, w, h);
        using (var back = new SKPaint { Color = Paper })
            canvas.DrawRect(area, back);

        // A copy, so the checks below do not add to the sprite's own list.
        var problems = new List<string>(look.Problems);
        // The bitmap is drawn unscaled, so positions from ToPixels need only x and y added.
        if (look.Bitmap != null && look.Info is { } info)
        {
            using var image = SKImage.FromBitmap(look.Bitmap);
            canvas.DrawImage(image, x, y, SKSamplingOptions.Default);
            using var frame = new SKPaint { Color = Faint.WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            canvas.DrawRect(SKRect.Create(x - 0.5f, y - 0.5f, info.Width + 1, info.Height + 1), frame);

            foreach (var (id, line) in info.Lines)
            {
                var a = info.ToPixels(line.A);
                var b = info.ToPixels(line.B);
                var colour = MarkerColours.GetValueOrDefault(id, OtherMarker);
                using var under = new SKPaint { Color = SKColors.White, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
                using var pen = new SKPaint { Color = colour, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
                // The wider white line goes under the coloured one and shows as a rim of 1.5
                // pixels on each side.
                canvas.DrawLine(x + a.X, y + a.Y, x + b.X, y + b.Y, under);
                canvas.DrawLine(x + a.X, y + a.Y, x + b.X, y + b.Y, pen);
                labels.DrawTag(canvas, id, x + b.X + 5, y + b.Y + 4, 11, Ink);
            }
            foreach (var (id, point) in info.Markers)
            {
                var p = info.ToPixels(point);
                DrawDot(canvas, x + p.X, y + p.Y, MarkerColours.GetValueOrDefault(id, OtherMarker));
                labels.DrawTag(canvas, id, x + p.X + 8, y + p.Y - 6, 11, Ink);
            }
            DrawPivot(canvas, x + info.Pivot.X * info.Width, y + (1 - info.Pivot.Y) * info.Height, 8);

            problems.AddRange(RequiredMarkers.Where(m => !info.Markers.ContainsKey(m)).Select(m => "no " + m));
            // The seat is looked up among the lines, not the point markers, and only the "sitting"
            // look needs it.
            if (look.Name == "sitting" && !info.Lines.ContainsKey("seat"))
                problems.Add("no seat line");
            // An exact comparison: the pivot has to be the middle of the bottom edge.
            if (info.Pivot != new System.Numerics.Vector2(0.5f, 0f))
                problems.Add($"pivot {info.Pivot.X} {info.Pivot.Y}, not 0.5 0");
        }
        else
        {
            problems.Add(look.Error ?? "not rendered");
        }

        // Captions get at least 120 pixels (160 for problems), so those of a narrow look are not
        // shrunk to its width.
        labels.DrawCentred(canvas, $"{look.Name}  ({(look.Info is { } i ? $"{i.Width:0}x{i.Height:0}" : "?")})",
            area.MidX, y + h + 18, 14, Math.Max(w, 120), Ink);
        if (problems.Count > 0)
            labels.DrawCentred(canvas, string.Join("; ", problems), area.MidX, y + h + 36, 11, Math.Max(w, 160), Alarm);
    }

    /// <summary>
    /// Rounds up so that a fraction of a pixel still has room: 180.2 becomes 181. A look without
    /// Info holds a place of 200 x 200, so the layout works for broken pictures too.
    /// </summary>
    private static int LookWidth(Sprite s) => s.Info is { } i ? (int)Math.Ceiling(i.Width) : 200;
    private static int LookHeight(Sprite s) => s.Info is { } i ? (int)Math.Ceiling(i.Height) : 200;

    private static int LookRank(Sprite s)
    {
        // Names not in the list rank 5, after "eat-3"; the caller then sorts equal ranks by name.
        int i = Array.IndexOf(LookOrder, s.Name);
        return i < 0 ? LookOrder.Length : i;
    }

    private static void DrawDot(SKCanvas canvas, float x, float y, SKColor colour)
    {
        using var fill = new SKPaint { Color = colour, IsAntialias = true };
        using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        using var outer = new SKPaint { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        // The white ring covers radii 5 to 7 and hides the fill's edge; the dark one covers 7 to 8
        // just outside it, so the dot stands out on light and dark drawings.
        canvas.DrawCircle(x, y, 6, fill);
        canvas.DrawCircle(x, y, 6, ring);
        canvas.DrawCircle(x, y, 7.5f, outer);
    }

    /// <summary>
    /// The size is the length of one arm, so the cross spans twice that.
    /// </summary>
    private static void DrawPivot(SKCanvas canvas, float x, float y, float size)
    {
        using var pen = new SKPaint { Color = new SKColor(0xff, 0x2d, 0xa0), StrokeWidth = 2, IsAntialias = true };
        canvas.DrawLine(x - size, y, x + size, y, pen);
        canvas.DrawLine(x, y - size, x, y + size, pen);
    }

    private static void DrawChecker(SKCanvas canvas, SKRect box)
    {
        using var light = new SKPaint { Color = SKColors.White };
        using var dark = new SKPaint { Color = new SKColor(0xe4, 0xe0, 0xea) };
        canvas.DrawRect(box, light);
        const int Square = 10;
        // Even rows start at column 0 and odd rows at column 1, which makes the squares alternate.
        // The Min calls trim squares at the right and bottom edges if the box is no multiple of
        // 10.
        for (int row = 0; row * Square < box.Height; row++)
            for (int col = row % 2; col * Square < box.Width; col += 2)
                canvas.DrawRect(SKRect.Create(box.Left + col * Square, box.Top + row * Square,
                    Math.Min(Square, box.Width - col * Square), Math.Min(Square, box.Height - row * Square)), dark);
    }

    /// <summary>
    /// Fills lines word by word and draws a line once the next word would overflow it. A single
    /// word that is too wide gets a line to itself, where DrawCentred shrinks it.
    /// </summary>
    private static void DrawWrapped(SKCanvas canvas, Labels labels, string text, SKRect box, float size, SKColor colour)
    {
        var words = text.Split(' ');
        var line = "";
        // Starts below the middle because the caller writes "BROKEN" just above it.
        float baseline = box.MidY + 16;
        foreach (string word in words)
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (labels.Measure(next, size) > box.Width - 10 && line.Length > 0)
            {
                labels.DrawCentred(canvas, line, box.MidX, baseline, size, box.Width - 10, colour);
                baseline += size + 3;
                line = word;
                // Out of room, the rest is dropped. In a 200 box at size 10, baselines run from
                // 116 to 194 in steps of 13, so seven lines fit.
                if (baseline > box.Bottom - 4)
                    return;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0)
            labels.DrawCentred(canvas, line, box.MidX, baseline, size, box.Width - 10, colour);
    }

    /// <summary>
    /// Writes to a temporary file and then moves it over the target, so a write that fails midway
    /// leaves an earlier sheet intact.
    /// </summary>
    private static void Save(SKBitmap sheet, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        string temp = path + ".tmp";
        // The braces close the file before the move, which on Windows would fail while it is still
        // open.
        using (var file = File.Create(temp))
            data.SaveTo(file);
        File.Move(temp, path, overwrite: true);
    }
}
