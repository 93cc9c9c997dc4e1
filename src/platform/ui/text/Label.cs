using System.Numerics;
using Platform.Engine;
using Platform.Render;

namespace Platform.UI.Text;

/// <summary>
/// Text in a UI element's rectangle, in the game's font unless it names another: sized in canvas units,
/// aligned and wrapped in the rectangle, with the <see cref="RichText"/> markup. Untagged text shows in
/// <see cref="Graphic.color"/>; tagged colours are tinted by it. Not a raycast target unless asked, so a
/// button's label never takes its clicks.
/// </summary>
public class Label : Graphic, IText
{
    /// <summary>The words and their style; files set them as the label's own fields.</summary>
    [InlineFields]
    public TextFields textFields = new();

    /// <inheritdoc/>
    public TextFields TextFields => textFields;

    /// <summary>A label that pointers pass through.</summary>
    public Label() => raycastTarget = false;

    /// <summary>The text as laid out in a box of <paramref name="box"/> units (0: unbounded), or null with no font.</summary>
    public TextLayout? LayoutIn(Vector2 box) => textFields.LayoutIn(World, box);

    /// <summary>The text as last drawn (null before, or with no font).</summary>
    public TextLayout? Layout => textFields.Last;

    /// <summary>The size the text takes on one line per break, unwrapped.</summary>
    public Vector2 PreferredSize => LayoutIn(Vector2.Zero)?.TextSize ?? Vector2.Zero;

    /// <inheritdoc/>
    protected internal override void Emit(UIDrawContext draw, in UILayout layout)
    {
        var color = DrawnColor;
        if (color.A <= 0 || string.IsNullOrEmpty(textFields.text)) return;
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
