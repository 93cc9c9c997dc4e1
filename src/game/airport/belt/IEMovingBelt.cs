using System.Numerics;
using Core.Enitites;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// The belt's moving surface: a quad over four corner nodes whose tiling picture travels with what the belt
/// carries. It is an entity of no kind, so nothing is ever offered to it.
/// </summary>
public class IEMovingBelt : IEntity
{
    /// <summary>Corner nodes; their local positions are the corners of the surface.</summary>
    public Node? topLeft, bottomLeft, bottomRight, topRight;

    private QuadMesh? mesh;

    /// <summary>The quad drawn over the corners, found at Init.</summary>
    public QuadMesh? Mesh => mesh;

    /// <summary>
    /// Lays the quad over the corners. The picture repeats at its own width across the surface rather than
    /// being stretched once over it.
    /// </summary>
    public override void Init()
    {
        mesh = GetComponent<QuadMesh>();
        if (mesh is null)
        {
            World.Log.Warn($"moving belt '{Node.Path}' has no QuadMesh to draw its surface", Node);
            return;
        }
        if (topLeft is null || bottomLeft is null || bottomRight is null || topRight is null)
        {
            World.Log.Warn($"moving belt '{Node.Path}' lacks a corner node; its surface keeps the quad's own size", Node);
            return;
        }
        var min = new Vector2(bottomLeft.LocalPosition.X, bottomLeft.LocalPosition.Y);
        var size = new Vector2(topRight.LocalPosition.X - topLeft.LocalPosition.X, topLeft.LocalPosition.Y - bottomLeft.LocalPosition.Y);
        if (size.X <= 0 || size.Y <= 0)
        {
            World.Log.Warn($"moving belt '{Node.Path}': its corners do not span a surface left to right and bottom to top", Node);
            return;
        }
        mesh.size = size;
        mesh.pivot = -min / size;
        mesh.uvOffset = Vector2.Zero;
        float tile = mesh.texture?.Size.X ?? 0f;
        mesh.uvScale = new Vector2(tile > 0 ? size.X / tile : 1f, 1f);
    }

    /// <summary>
    /// Scrolls the picture by x world units, so it moves exactly as far as the things on the belt. The
    /// offset is kept within one repeat: it would otherwise grow for as long as the belt runs.
    /// </summary>
    public void Move(float x)
    {
        if (mesh is null || topLeft is null || topRight is null) return;
        float w = topLeft.LocalPosition.X - topRight.LocalPosition.X;
        if (w == 0) return;
        float u = mesh.uvOffset.X + x * mesh.uvScale.X / w;
        mesh.uvOffset = new Vector2(u - MathF.Floor(u), mesh.uvOffset.Y);
    }
}
