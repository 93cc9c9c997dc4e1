using System.Numerics;
using Platform.Engine;

namespace Platform.Input;

/// <summary>Finds what lies under a screen point (the UI, before the world). Higher priority asks first.</summary>
public interface IPointerRaycaster
{
    /// <summary>Asked in decreasing priority.</summary>
    int Priority { get; }

    /// <summary>The topmost node under the screen point that takes pointer events, or null.</summary>
    Node? Raycast(Vector2 screenPosition);
}
