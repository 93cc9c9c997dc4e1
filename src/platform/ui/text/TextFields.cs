using Platform.Engine;

namespace Platform.UI.Text;

/// <summary>
/// What a text shows and how: the words and their style, the same for a <see cref="Label"/> on a canvas and a
/// <see cref="WorldLabel"/> in the world. Files set these as the label's own fields, and code reaches them as
/// the label's own too (<see cref="global::TextFieldAccess"/>).
/// </summary>
[Serializable]
public sealed class TextFields
{
    /// <summary>The text, with markup when <see cref="richText"/>.</summary>
    public string text = "";

    /// <summary>The font; none: the game's (<see cref="Font.DefaultName"/>).</summary>
    public Font? font;

    /// <summary>The size of an em, in the label's units.</summary>
    public float fontSize = 32;

    /// <summary>Where the text sits in its box.</summary>
    public TextAlign alignment = TextAlign.MiddleCenter;

    /// <summary>True: lines break to stay inside the box's width.</summary>
    public bool wrap = true;

    /// <summary>True: markup is read; false: shown as written.</summary>
    public bool richText = true;

    /// <summary>True: all of it in the bold face.</summary>
    public bool bold;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing = 1f;

    private readonly TextCache cache = new();

    /// <summary>The text as laid out in a box of <paramref name="box"/> units (0 on a side: unbounded), or null with no font.</summary>
    internal TextLayout? LayoutIn(World world, System.Numerics.Vector2 box) =>
        cache.Get(text, (font ?? Font.Default(world)) is { } f ? new TextStyle(f, fontSize, alignment, wrap, richText, bold, lineSpacing) : null, box);

    /// <summary>The text as last laid out (null before, or with no font).</summary>
    internal TextLayout? Last => cache.Last;
}
