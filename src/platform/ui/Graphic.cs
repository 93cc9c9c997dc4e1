using Platform.Engine;
using Platform.Render;

namespace Platform.UI;

/// <summary>
/// A UI element that draws: tinted by <see cref="color"/>, and, with <see cref="raycastTarget"/>, one that
/// pointers hit (a hit on it keeps the pointer from reaching anything under it, the world too).
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour everything it draws is multiplied by.</summary>
    public Color color = Color.White;

    /// <summary>True when pointers stop on it.</summary>
    public bool raycastTarget = true;

    /// <summary>A button's pressed or disabled look, multiplied in; white when nobody presses it.</summary>
    internal Color tint = Color.White;

    /// <summary>The colour drawn: <see cref="color"/> with the press tint.</summary>
    public Color DrawnColor => color * tint;

    /// <summary>Adds its items for its laid-out rectangle.</summary>
    protected internal abstract void Emit(UIDrawContext draw, in UILayout layout);
}
