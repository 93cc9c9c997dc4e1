using System.Buffers.Binary;

namespace Platform.UI.Text;

/// <summary>
/// One TrueType or OpenType face as the layout needs it: the em, the line metrics, which glyph shows which
/// character and how far each glyph advances. The file's bytes are kept for the painters, which draw the same
/// glyphs from them. Kerning is left out on purpose: the painters do not apply it either, so what is measured
/// is what is drawn.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] advances;
    private readonly Dictionary<int, ushort> glyphs = [];

    private FontFace(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        Name = name;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
    }

    /// <summary>The face's name (its file, for messages).</summary>
    public string Name { get; }

    /// <summary>The font file as read.</summary>
    public byte[] Data { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, font units (negative).</summary>
    public int Descender { get; }

    /// <summary>Extra space between lines, font units.</summary>
    public int LineGap { get; }

    /// <summary>The number of glyphs.</summary>
    public int GlyphCount => advances.Length;

    /// <summary>The glyph of a character; 0 (the face's "missing" box) when it has none.</summary>
    public ushort GlyphOf(int codepoint) => glyphs.GetValueOrDefault(codepoint);

    /// <summary>True when the face draws the character.</summary>
    public bool Has(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>How far a glyph moves the pen, font units.</summary>
    public int Advance(ushort glyph) => advances.Length == 0 ? 0 : advances[Math.Min(glyph, advances.Length - 1)];

    /// <summary>Reads a face; a file that is not a usable font is an <see cref="InvalidDataException"/> naming it.</summary>
    public static FontFace Read(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return Parse(data, name);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"{name}: not a usable font (a table runs past the end of the file)", e);
        }
    }

    private static FontFace Parse(byte[] data, string name)
    {
        var d = data.AsSpan();
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException($"{name}: not a TrueType or OpenType font");
        int tableCount = U16(d, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tableCount; i++)
        {
            int at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(d.Slice(at, 4));
            int offset = checked((int)U32(d, at + 8)), length = checked((int)U32(d, at + 12));
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"{name}: table '{tag}' lies outside the file");
            tables[tag] = (offset, length);
        }
        Span<byte> Table(string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var t) || t.Length < minLength) throw new InvalidDataException($"{name}: no usable '{tag}' table");
            return data.AsSpan(t.Offset, t.Length);
        }

        var head = Table("head", 54);
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException($"{name}: {unitsPerEm} units per em is not a font's");
        var hhea = Table("hhea", 36);
        int ascender = I16(hhea, 4), descender = I16(hhea, 6), lineGap = I16(hhea, 8);
        int metrics = U16(hhea, 34);
        var maxp = Table("maxp", 6);
        int glyphCount = U16(maxp, 4);
        if (metrics == 0 || metrics > glyphCount) throw new InvalidDataException($"{name}: {metrics} advances for {glyphCount} glyphs");
        var hmtx = Table("hmtx", metrics * 4);
        var advances = new ushort[glyphCount];
        for (int g = 0; g < glyphCount; g++) advances[g] = U16(hmtx, 4 * Math.Min(g, metrics - 1));

        var face = new FontFace(name, data, unitsPerEm, ascender, descender, lineGap, advances);
        face.ReadCmap(Table("cmap", 4), name);
        return face;
    }

    // The Unicode map: a full (format 12) subtable if there is one, else the basic one (format 4).
    private void ReadCmap(Span<byte> cmap, string name)
    {
        int count = U16(cmap, 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int offset = checked((int)U32(cmap, 8 + 8 * i));
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            if (!unicode) continue;
            int format = U16(cmap, offset);
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) (best, bestFormat) = (offset, format);
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode character map");
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            long groups = U32(sub, 12);
            for (int g = 0; g < groups; g++)
            {
                uint start = U32(sub, 16 + 12 * g), end = U32(sub, 20 + 12 * g), glyph = U32(sub, 24 + 12 * g);
                if (end < start || end > 0x10FFFF || end - start > 0x10000) continue;
                for (uint c = start; c <= end; c++) Map((int)c, glyph + (c - start));
            }
            return;
        }
        int segments = U16(sub, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(sub, ends + 2 * s), start = U16(sub, starts + 2 * s);
            int delta = I16(sub, deltas + 2 * s), rangeOffset = U16(sub, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(sub, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                Map(c, (uint)glyph);
            }
        }
    }

    private void Map(int codepoint, uint glyph)
    {
        if (glyph != 0 && glyph < advances.Length) glyphs[codepoint] = (ushort)glyph;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static short I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
