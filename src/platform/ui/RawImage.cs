using System.Numerics;
using Platform.Render;

namespace Platform.UI;

/// <summary>A texture drawn over the element's rectangle, from the part of it <see cref="uvRect"/> names.</summary>
public class RawImage : Graphic
{
    /// <summary>The texture; none draws a plain rectangle.</summary>
    public Texture? texture;

    /// <summary>When set, its current picture is drawn in place of <see cref="texture"/> (a video's frames).</summary>
    public RenderTexture? renderTexture;

    /// <summary>The part of the texture drawn, as fractions (x, y from the top-left, width, height).</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    /// <inheritdoc/>
    protected internal override void Emit(UIDrawContext draw, in UILayout layout)
    {
        if ((renderTexture?.Current ?? texture) is not { } t)
        {
            draw.AddRect(layout, layout.Min, layout.Size, null, new RectF(0, 0, 1, 1), DrawnColor);
            return;
        }
        var uv = new RectF(uvRect.X * t.Width, uvRect.Y * t.Height, uvRect.Z * t.Width, uvRect.W * t.Height);
        draw.AddRect(layout, layout.Min, layout.Size, t, uv, DrawnColor);
    }
}
