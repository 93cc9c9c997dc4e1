using System.Numerics;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using SkiaSharp;

namespace Desktop.Rendering;

/// <summary>
/// Text blocks drawn into rasters at the size they appear on screen, so text is sharp at any scale: glyphs are
/// drawn by Skia from the same font files, at the positions the platform's layout gave them, for the window and
/// the software renderer alike. A block is drawn again only when it is shown a quarter larger or smaller, and a
/// block not shown for a while is let go.
/// </summary>
public sealed class TextRasters : IDisposable
{
    /// <summary>Frames a block may go unshown before its raster is freed.</summary>
    public const int KeepFrames = 120;

    private readonly TextureStore store;
    private readonly Dictionary<FontFace, SKTypeface?> typefaces = [];
    private readonly Dictionary<TextLayout, Entry> entries = [];
    private readonly List<TextLayout> stale = [];
    private readonly Dictionary<TextLayout, (SKBitmap Bitmap, float AskedScale, float Scale, Vector2 Origin)> ahead = [];
    private int frame;

    internal TextRasters(TextureStore store) => this.store = store;

    /// <summary>A block's raster: <see cref="Scale"/> raster pixels per layout unit, the layout's origin at <see cref="Origin"/>.</summary>
    public sealed record Entry(RasterTexture Raster, float Scale, Vector2 Origin)
    {
        internal int LastFrame;
    }

    /// <summary>Rasters kept now.</summary>
    public int Count => entries.Count;

    /// <summary>Blocks drawn ahead (<see cref="DrawAhead"/>) and not yet shown nor let go.</summary>
    public int AheadCount => ahead.Count;

    /// <summary>Starts a frame: blocks unshown for <see cref="KeepFrames"/> frames are freed.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        foreach (var (layout, e) in entries)
            if (frame - e.LastFrame > KeepFrames) stale.Add(layout);
        foreach (var layout in stale)
        {
            store.Free(entries[layout].Raster);
            entries.Remove(layout);
        }
        stale.Clear();
    }

    /// <summary>The raster of a block shown at <paramref name="scale"/> pixels per layout unit; null when it cannot be drawn.</summary>
    public Entry? Get(TextLayout layout, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return null;
        if (entries.TryGetValue(layout, out var known))
        {
            float ratio = scale / known.Scale;
            if (ratio is >= 0.8f and <= 1.25f)
            {
                known.LastFrame = frame;
                return known;
            }
            store.Free(known.Raster);
            entries.Remove(layout);
        }
        Entry? made;
        if (ahead.Remove(layout, out var early) && early.AskedScale == scale)
        {
            var raster = store.Adopt(early.Bitmap, "a text block");
            early.Bitmap.Dispose();
            made = raster is null ? null : new Entry(raster, early.Scale, early.Origin);
        }
        else
        {
            early.Bitmap?.Dispose();
            made = Draw(layout, scale);
        }
        if (made is null) return null;
        made.LastFrame = frame;
        entries[layout] = made;
        return made;
    }

    /// <summary>
    /// Draws a block's pixels ahead of the frame that shows it at <paramref name="scale"/>, uploaded when that
    /// frame asks for it at that very scale (else drawn again). Touches no backend, so it may run on another thread
    /// while the backend starts, as long as nothing else uses these rasters meanwhile.
    /// </summary>
    public void DrawAhead(TextLayout layout, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale) || entries.ContainsKey(layout) || ahead.ContainsKey(layout)) return;
        if (DrawPixels(layout, scale) is { } drawn) ahead[layout] = (drawn.Bitmap, scale, drawn.Scale, drawn.Origin);
    }

    /// <summary>Lets go of what was drawn ahead and not shown.</summary>
    public void DropAhead()
    {
        foreach (var early in ahead.Values) early.Bitmap.Dispose();
        ahead.Clear();
    }

    private Entry? Draw(TextLayout layout, float scale)
    {
        if (DrawPixels(layout, scale) is not { } drawn) return null;
        using var bitmap = drawn.Bitmap;
        var raster = store.Adopt(bitmap, "a text block");
        return raster is null ? null : new Entry(raster, drawn.Scale, drawn.Origin);
    }

    private (SKBitmap Bitmap, float Scale, Vector2 Origin)? DrawPixels(TextLayout layout, float scale)
    {
        var extent = layout.DrawMax - layout.DrawMin;
        float longest = MathF.Max(extent.X, extent.Y);
        if (!(longest > 0)) return null;
        scale = MathF.Min(scale, TextureStore.MaxRasterSide / longest);
        var origin = new Vector2(MathF.Ceiling(-layout.DrawMin.X * scale), MathF.Ceiling(-layout.DrawMin.Y * scale));
        int width = Math.Max(1, (int)MathF.Ceiling(origin.X + layout.DrawMax.X * scale));
        int height = Math.Max(1, (int)MathF.Ceiling(origin.Y + layout.DrawMax.Y * scale));
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var glyphs = layout.Glyphs;
            for (int start = 0; start < glyphs.Count;)
            {
                // One run per face, size and colour: consecutive glyphs mostly share all three.
                var first = glyphs[start];
                int end = start + 1;
                while (end < glyphs.Count && glyphs[end].Face == first.Face && glyphs[end].Size == first.Size && glyphs[end].Color == first.Color) end++;
                DrawRun(canvas, glyphs, start, end, scale, origin);
                start = end;
            }
        }
        return (bitmap, scale, origin);
    }

    private void DrawRun(SKCanvas canvas, IReadOnlyList<TextLayout.Glyph> glyphs, int start, int end, float scale, Vector2 origin)
    {
        var first = glyphs[start];
        if (Typeface(first.Face) is not { } typeface || first.Color.A <= 0) return;
        int count = end - start;
        var ids = new ushort[count];
        var points = new SKPoint[count];
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[start + i];
            ids[i] = g.Id;
            points[i] = new SKPoint(origin.X + g.Origin.X * scale, origin.Y + g.Origin.Y * scale);
        }
        using var font = new SKFont(typeface, first.Size * scale) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(ids, font, points);
        using var blob = builder.Build();
        if (blob is null) return;
        var c = first.Color;
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)) };
        canvas.DrawText(blob, 0, 0, paint);
    }

    private SKTypeface? Typeface(FontFace face)
    {
        if (typefaces.TryGetValue(face, out var known)) return known;
        using var data = SKData.CreateCopy(face.Data);
        var made = SKTypeface.FromData(data);
        typefaces[face] = made;
        return made;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the rasters and the typefaces.</summary>
    public void Dispose()
    {
        foreach (var e in entries.Values) store.Free(e.Raster);
        entries.Clear();
        DropAhead();
        foreach (var t in typefaces.Values) t?.Dispose();
        typefaces.Clear();
    }
}
