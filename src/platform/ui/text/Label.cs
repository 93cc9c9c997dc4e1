using System.Numerics;
using Platform.Render;

namespace Platform.UI;

/// <summary>
/// Text in a UI element's rectangle, in the game's font unless it names another: sized in canvas units,
/// aligned and wrapped in the rectangle, with the <see cref="RichText"/> markup. Untagged text shows in
/// <see cref="Graphic.color"/>; tagged colours are tinted by it. Not a raycast target unless asked, so a
/// button's label never takes its clicks.
/// </summary>
public class Label : Graphic
{
    /// <summary>The text, with markup when <see cref="richText"/>.</summary>
    public string text = "";

    /// <summary>The font; none: the game's (<see cref="Font.DefaultName"/>).</summary>
    public Font? font;

    /// <summary>The size of an em in canvas units.</summary>
    public float fontSize = 32;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlign alignment = TextAlign.MiddleCenter;

    /// <summary>True: lines break to stay inside the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>True: markup is read; false: shown as written.</summary>
    public bool richText = true;

    /// <summary>True: all of it in the bold face.</summary>
    public bool bold;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing = 1f;

    private readonly TextCache cache = new();

    /// <summary>A label that pointers pass through.</summary>
    public Label() => raycastTarget = false;

    /// <summary>The text as laid out in a box of <paramref name="box"/> units (0: unbounded), or null with no font.</summary>
    public TextLayout? LayoutIn(Vector2 box) =>
        cache.Get(text, (font ?? Font.Default(World)) is { } f ? new TextStyle(f, fontSize, alignment, wrap, richText, bold, lineSpacing) : null, box);

    /// <summary>The text as last drawn (null before, or with no font).</summary>
    public TextLayout? Layout => cache.Last;

    /// <summary>The size the text takes on one line per break, unwrapped.</summary>
    public Vector2 PreferredSize => LayoutIn(Vector2.Zero)?.TextSize ?? Vector2.Zero;

    /// <inheritdoc/>
    protected internal override void Emit(UIDrawContext draw, in UILayout layout)
    {
        var color = DrawnColor;
        if (color.A <= 0 || string.IsNullOrEmpty(text)) return;
        var laid = LayoutIn(new Vector2(MathF.Abs(layout.Size.X), MathF.Abs(layout.Size.Y)));
        if (laid is null || laid.Glyphs.Count == 0) return;
        var x = layout.ToCanvas;
        var topLeft = x.Apply(layout.Min + new Vector2(0, layout.Size.Y)) * draw.Scale;
        // Unturned text starts on a whole pixel, so its raster lands pixel for pixel.
        if (x.Rotation == 0) topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        draw.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Text = laid,
            Position = topLeft,
            Size = laid.BoxSize * x.Scale * draw.Scale,
            Pivot = new Vector2(0, 1),
            Rotation = x.Rotation,
            Uv = new RectF(0, 0, laid.BoxSize.X, laid.BoxSize.Y),
            Color = color,
        });
    }
}
