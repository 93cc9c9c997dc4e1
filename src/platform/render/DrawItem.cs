using System.Numerics;
using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// One thing to draw, as plain data. Sprites and quads are a textured rectangle: <see cref="Position"/>
/// is where the pivot lands in the world, <see cref="Size"/> the world size, <see cref="Pivot"/> the pivot
/// (normalised, y up), <see cref="Rotation"/> degrees anticlockwise, <see cref="Uv"/> the source rectangle in
/// texture pixels (may reach past the texture for tiling quads; a negative width or height flips).
/// Lines use <see cref="LineStart"/> and <see cref="LineCount"/> into <see cref="DrawList.LinePoints"/>.
/// </summary>
public struct DrawItem
{
    /// <summary>What it is.</summary>
    public DrawKind Kind;

    /// <summary>The texture, null for lines or a plain colour.</summary>
    public Texture? Texture;

    /// <summary>World position of the pivot.</summary>
    public Vector2 Position;

    /// <summary>World size.</summary>
    public Vector2 Size;

    /// <summary>Pivot, normalised, y up.</summary>
    public Vector2 Pivot;

    /// <summary>Degrees anticlockwise.</summary>
    public float Rotation;

    /// <summary>Source rectangle in texture pixels.</summary>
    public RectF Uv;

    /// <summary>Tint.</summary>
    public Color Color;

    /// <summary>Sorting order.</summary>
    public int SortingOrder;

    /// <summary>World z (farther first within an order).</summary>
    public float Z;

    /// <summary>Tie-breaker: the renderer's instance id.</summary>
    public int Sequence;

    /// <summary>Line width in world units.</summary>
    public float LineWidth;

    /// <summary>First point of a line in the list's point buffer.</summary>
    public int LineStart;

    /// <summary>Number of points of a line.</summary>
    public int LineCount;

    /// <summary>The node path of the renderer, for tests and diagnostics.</summary>
    public Node? Source;

    /// <summary>
    /// For text: the laid-out block. <see cref="Size"/> is its box (<see cref="Platform.UI.Text.TextLayout.BoxSize"/>)
    /// in world units and <see cref="Pivot"/> a point of that box; glyphs may reach past it.
    /// </summary>
    public Platform.UI.Text.TextLayout? Text;
}
