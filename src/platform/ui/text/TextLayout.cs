using System.Numerics;
using System.Text;
using Platform.Engine;

namespace Platform.UI.Text;

/// <summary>
/// A block of text laid out in a box: every glyph with its face, size, colour and pen position, the lines'
/// extents and the box. Layout units, origin at the box's top-left, y DOWN (text reads downwards); a side of
/// the box given as 0 or less takes the text's own extent. Lines break at line breaks and, when wrapping, before
/// the word that would cross the box's width (a word wider than the box breaks where it must). Plain data, so
/// tests can measure what the painters will draw.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One glyph: <see cref="Origin"/> is its pen position on the baseline.</summary>
    public readonly record struct Glyph(FontFace Face, ushort Id, Vector2 Origin, float Size, Color Color);

    private TextLayout(Glyph[] glyphs, Vector2 box, Vector2 textMin, Vector2 textMax, int lines, float margin)
    {
        Glyphs = glyphs;
        BoxSize = box;
        TextMin = textMin;
        TextMax = textMax;
        LineCount = lines;
        DrawMin = Vector2.Min(Vector2.Zero, textMin) - new Vector2(margin);
        DrawMax = Vector2.Max(box, textMax) + new Vector2(margin);
    }

    /// <summary>The glyphs, in reading order.</summary>
    public IReadOnlyList<Glyph> Glyphs { get; }

    /// <summary>The box the text was laid out in.</summary>
    public Vector2 BoxSize { get; }

    /// <summary>The top-left corner of the lines' extent (the text's bounds).</summary>
    public Vector2 TextMin { get; }

    /// <summary>The bottom-right corner of the lines' extent.</summary>
    public Vector2 TextMax { get; }

    /// <summary>The size of the text's bounds.</summary>
    public Vector2 TextSize => TextMax - TextMin;

    /// <summary>How many lines.</summary>
    public int LineCount { get; }

    /// <summary>The area a painter covers: the box and the text, with room for strokes that reach past their line.</summary>
    public Vector2 DrawMin { get; }

    /// <summary>See <see cref="DrawMin"/>.</summary>
    public Vector2 DrawMax { get; }

    private struct Atom
    {
        public FontFace Face;
        public ushort Id;
        public float X, Advance, Size;
        public Color Color;
        public bool Space;
    }

    private sealed class Line
    {
        public readonly List<Atom> Atoms = [];
        public float BreakSize;

        public float Width
        {
            get
            {
                for (int i = Atoms.Count - 1; i >= 0; i--)
                    if (!Atoms[i].Space) return Atoms[i].X + Atoms[i].Advance;
                return 0;
            }
        }
    }

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="box"/> layout units.</summary>
    public static TextLayout Build(string text, in TextStyle style, Vector2 box)
    {
        var font = style.Font ?? throw new ArgumentException("a text style needs a font", nameof(style));
        float baseSize = style.FontSize > 0 && float.IsFinite(style.FontSize) ? style.FontSize : 0;
        float width = style.Wrap && box.X > 0 && float.IsFinite(box.X) ? box.X : float.PositiveInfinity;
        var lines = new List<Line> { new() { BreakSize = baseSize } };
        var line = lines[0];
        int wordStart = 0;
        float x = 0;

        foreach (var run in RichText.Parse(text, baseSize, style.Bold, style.Rich))
        {
            if (run.IsBreak)
            {
                line = NewLine(run.Size);
                continue;
            }
            var face = font.Face(run.Bold);
            float scale = run.Size / face.UnitsPerEm;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\t') cp = ' ';
                if (Rune.IsControl(rune)) continue;
                bool space = Rune.IsWhiteSpace(new Rune(cp));
                ushort id = face.GlyphOf(cp);
                var atom = new Atom { Face = face, Id = id, Advance = face.Advance(id) * scale, Size = run.Size, Color = run.Color, Space = space };
                if (space)
                {
                    atom.X = x;
                    x += atom.Advance;
                    line.Atoms.Add(atom);
                    wordStart = line.Atoms.Count;
                    continue;
                }
                if (x + atom.Advance > width && line.Atoms.Count > 0)
                {
                    bool hasEarlierWord = false;
                    for (int i = 0; i < wordStart; i++) hasEarlierWord |= !line.Atoms[i].Space;
                    if (hasEarlierWord)
                    {
                        // The word goes down whole; the spaces before it stay behind, where they take no room.
                        var moved = line.Atoms.GetRange(wordStart, line.Atoms.Count - wordStart);
                        line.Atoms.RemoveRange(wordStart, moved.Count);
                        line = NewLine(atom.Size);
                        foreach (var m in moved)
                        {
                            var a = m;
                            a.X = x;
                            x += a.Advance;
                            line.Atoms.Add(a);
                        }
                    }
                    else line = NewLine(atom.Size);
                }
                atom.X = x;
                x += atom.Advance;
                line.Atoms.Add(atom);
            }
        }

        Line NewLine(float size)
        {
            var next = new Line { BreakSize = size };
            lines.Add(next);
            x = 0;
            wordStart = 0;
            return next;
        }

        return Place(lines, style, box, font);
    }

    private static TextLayout Place(List<Line> lines, in TextStyle style, Vector2 box, Font font)
    {
        float spacing = style.LineSpacing > 0 && float.IsFinite(style.LineSpacing) ? style.LineSpacing : 1f;
        var heights = new float[lines.Count];
        var ascents = new float[lines.Count];
        float total = 0, widest = 0, biggest = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float asc = 0, desc = 0, gap = 0;
            void Take(FontFace f, float size)
            {
                float k = size / f.UnitsPerEm;
                asc = MathF.Max(asc, f.Ascender * k);
                desc = MathF.Max(desc, -f.Descender * k);
                gap = MathF.Max(gap, f.LineGap * k);
                biggest = MathF.Max(biggest, size);
            }
            if (lines[i].Atoms.Count == 0) Take(font.Regular, lines[i].BreakSize);
            foreach (var a in lines[i].Atoms) Take(a.Face, a.Size);
            float height = (asc + desc + gap) * spacing;
            heights[i] = height;
            ascents[i] = (height - asc - desc) / 2 + asc;
            total += height;
            widest = MathF.Max(widest, lines[i].Width);
        }

        var size = new Vector2(box.X > 0 && float.IsFinite(box.X) ? box.X : widest, box.Y > 0 && float.IsFinite(box.Y) ? box.Y : total);
        int align = (int)style.Align;
        float hx = (align % 3) * 0.5f, vy = (align / 3) * 0.5f;
        float top = (size.Y - total) * vy;
        var glyphs = new List<Glyph>();
        var min = new Vector2(float.PositiveInfinity, top);
        var max = new Vector2(float.NegativeInfinity, top + total);
        float y = top;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = lines[i].Width;
            float left = (size.X - w) * hx;
            min.X = MathF.Min(min.X, left);
            max.X = MathF.Max(max.X, left + w);
            float baseline = y + ascents[i];
            foreach (var a in lines[i].Atoms)
                if (!a.Space) glyphs.Add(new Glyph(a.Face, a.Id, new Vector2(left + a.X, baseline), a.Size, a.Color));
            y += heights[i];
        }
        if (min.X > max.X) min.X = max.X = size.X * hx;
        return new TextLayout([.. glyphs], size, min, max, lines.Count, biggest * 0.35f);
    }
}
