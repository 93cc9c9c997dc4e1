using System.Numerics;
using Platform.Render;

namespace Platform.UI;

/// <summary>A picture stretched over the element's rectangle, or a plain colour when it has none.</summary>
public class Image : Graphic
{
    /// <summary>The picture; none draws a plain rectangle of <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;

    /// <summary>True: the picture keeps its shape, as large as fits, centred.</summary>
    public bool preserveAspect;

    /// <inheritdoc/>
    protected internal override void Emit(UIDrawContext draw, in UILayout layout)
    {
        var min = layout.Min;
        var size = layout.Size;
        if (sprite is not { } s)
        {
            draw.AddRect(layout, min, size, null, new RectF(0, 0, 1, 1), DrawnColor);
            return;
        }
        if (preserveAspect && s.Region.Width > 0 && s.Region.Height > 0 && size.X != 0 && size.Y != 0)
        {
            float fit = MathF.Min(MathF.Abs(size.X) / s.Region.Width, MathF.Abs(size.Y) / s.Region.Height);
            var fitted = new Vector2(s.Region.Width * fit * MathF.Sign(size.X), s.Region.Height * fit * MathF.Sign(size.Y));
            min += (size - fitted) * 0.5f;
            size = fitted;
        }
        draw.AddRect(layout, min, size, s.Texture, s.Region, DrawnColor);
    }
}
