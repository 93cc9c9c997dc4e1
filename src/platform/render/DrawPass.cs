using System.Numerics;
using Platform.Engine;

namespace Platform.Render;

/// <summary>What one camera draws: its view and a range of the list's items, already in order.</summary>
public struct DrawPass
{
    /// <summary>The camera.</summary>
    public Camera Camera;

    /// <summary>Centre of the view in world units.</summary>
    public Vector2 Center;

    /// <summary>Visible size in world units.</summary>
    public Vector2 ViewSize;

    /// <summary>Viewport in screen pixels (x, y, width, height; origin bottom-left).</summary>
    public Vector4 PixelRect;

    /// <summary>Whether to clear first, and with what.</summary>
    public bool Clear;

    /// <summary>Clear colour.</summary>
    public Color Background;

    /// <summary>First item.</summary>
    public int Start;

    /// <summary>Number of items.</summary>
    public int Count;
}
