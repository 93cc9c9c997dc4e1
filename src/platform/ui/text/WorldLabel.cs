using System.Numerics;
using Platform.Physics;
using Platform.Engine;
using Platform.Render;

namespace Platform.UI.Text;

/// <summary>
/// Text standing in the world, drawn with the sprites in sorting order and depth: a box of <see cref="size"/>
/// label units (0 on a side: as much as the text takes) held at its <see cref="pivot"/> on the node,
/// <see cref="unitsPerWorld"/> label units to a world unit, turned and scaled with the node.
/// </summary>
public class WorldLabel : Renderer, IText
{
    /// <summary>The words and their style; files set them as the label's own fields.</summary>
    [InlineFields]
    public TextFields textFields = new();

    /// <inheritdoc/>
    public TextFields TextFields => textFields;

    /// <summary>The box in label units; 0 on a side takes the text's extent.</summary>
    public Vector2 size;

    /// <summary>The point of the box on the node, as fractions of it, y up.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Label units per world unit.</summary>
    public float unitsPerWorld = 100f;

    /// <summary>The text as laid out now, or null with no font.</summary>
    public TextLayout? Layout => textFields.LayoutIn(World, size);

    /// <summary>The text's bounds in label units from the node, y up (unscaled, unturned).</summary>
    public Bounds2D TextBounds
    {
        get
        {
            if (Layout is not { } l) return default;
            var boxTop = (1 - pivot.Y) * l.BoxSize.Y;
            var boxLeft = -pivot.X * l.BoxSize.X;
            return new Bounds2D(new Vector2(boxLeft + l.TextMin.X, boxTop - l.TextMax.Y), new Vector2(boxLeft + l.TextMax.X, boxTop - l.TextMin.Y));
        }
    }

    private float PerUnit => unitsPerWorld > 0 && float.IsFinite(unitsPerWorld) ? unitsPerWorld : 100f;

    /// <inheritdoc/>
    public override Bounds2D Bounds
    {
        get
        {
            var n = Node;
            var p = n.Position;
            if (Layout is not { } l) return new Bounds2D(new(p.X, p.Y), new(p.X, p.Y));
            var s = n.LossyScale;
            var box = l.BoxSize / PerUnit * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            // Turned or not, the box stays within its diagonal around the pivot.
            float reach = box.Length() + l.DrawMax.Length() / PerUnit;
            return new Bounds2D(new(p.X - reach, p.Y - reach), new(p.X + reach, p.Y + reach));
        }
    }

    /// <inheritdoc/>
    internal override bool HasItem => Layout is { Glyphs.Count: > 0 } && color.A > 0;

    // Text is redone every frame (the base's refresh): a label's words and size change without telling.
    /// <inheritdoc/>
    internal override void Fill(ref DrawItem d, DrawList list)
    {
        var l = Layout!;
        var n = Node;
        var p = n.Position;
        var s = n.LossyScale;
        d = new DrawItem
        {
            Kind = DrawKind.Text,
            Text = l,
            Position = new Vector2(p.X, p.Y),
            Size = l.BoxSize / PerUnit * new Vector2(s.X, s.Y),
            Pivot = pivot,
            Rotation = n.Rotation,
            Uv = new RectF(0, 0, l.BoxSize.X, l.BoxSize.Y),
            Color = color,
            SortingOrder = sortingOrder,
            Z = p.Z,
            Sequence = InstanceId,
            Source = n,
        };
    }
}
