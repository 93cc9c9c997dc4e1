/*
 * Wraps one typeface, loaded from a font file, with methods that measure and draw text on a Skia
 * canvas. Each call makes its own font through Font and disposes it when done, while the typeface
 * is shared and lives until Dispose, so a Labels object must outlive its last drawing call.
 */
using SkiaSharp;

namespace ContactSheet;

/// <summary>Text drawing in the game's own font.</summary>
internal sealed class Labels : IDisposable
{
    private readonly SKTypeface typeface;

    public Labels(string fontPath)
    {
        typeface = SKTypeface.FromFile(fontPath)
            ?? throw new InvalidDataException($"{fontPath}: not a font SkiaSharp can read");
    }

    /// <summary>
    /// Hands out a new font on each call; the caller disposes it.
    /// </summary>
    public SKFont Font(float size) => new(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Draws text centred on <paramref name="centreX"/>, shrinking it until it fits <paramref name="maxWidth"/>.</summary>
    public void DrawCentred(SKCanvas canvas, string text, float centreX, float baseline, float size, float maxWidth, SKColor colour)
    {
        using var font = Font(size);
        float width = font.MeasureText(text);
        // Text width grows about in line with font size: 300 wide at size 20 with 150 allowed
        // gives size 10. The size stops at 7 to stay legible, so very long text can still exceed
        // maxWidth.
        if (width > maxWidth && width > 0)
            font.Size = Math.Max(7, size * maxWidth / width);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, centreX, baseline, SKTextAlign.Center, font, paint);
    }

    public void Draw(SKCanvas canvas, string text, float x, float baseline, float size, SKColor colour)
    {
        using var font = Font(size);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>Small text with a white halo, readable over any drawing.</summary>
    public void DrawTag(SKCanvas canvas, string text, float x, float baseline, float size, SKColor colour)
    {
        using var font = Font(size);
        using var halo = new SKPaint { Color = SKColors.White.WithAlpha(230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        // The halo goes first: its stroke straddles the glyph outlines and would cover the letters
        // if drawn last.
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, halo);
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
    }

    public float Measure(string text, float size)
    {
        using var font = Font(size);
        return font.MeasureText(text);
    }

    public void Dispose() => typeface.Dispose();
}
