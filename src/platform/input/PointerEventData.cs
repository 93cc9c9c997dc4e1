using System.Numerics;

namespace Platform.Input;

/// <summary>What a pointer handler is told: the pointer, where it is now and where it went down.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id (0 for the mouse).</summary>
    public int pointerId;

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position;

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 delta;

    /// <summary>Creates event data.</summary>
    public PointerEventData(int pointerId, Vector2 position)
    {
        this.pointerId = pointerId;
        this.position = position;
    }
}
