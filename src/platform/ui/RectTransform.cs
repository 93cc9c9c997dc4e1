using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's: two anchors (fractions of the parent's rectangle) that
/// its corners follow, a size added to the anchors' span, and the pivot placed at an offset from the anchors'
/// point. Canvas units, y up. The node's local scale and rotation turn the element about its pivot; its local
/// position is not used by the UI.
/// </summary>
public class RectTransform : Component
{
    /// <summary>Lower-left anchor, a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the point the anchors give it.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Added to the span of the anchors: the size when both anchors are one point.</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The point of the rectangle it is placed and turned by, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Both anchors at one fraction of the parent.</summary>
    public void Anchor(Vector2 at) => anchorMin = anchorMax = at;

    /// <summary>Anchors over the whole parent with no offsets: the element fills it.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The element inside a parent rectangle (position and size, parent's units): its size, and where its
    /// pivot lands in the parent.
    /// </summary>
    public (Vector2 Size, Vector2 PivotAt) Resolve(Vector2 parentMin, Vector2 parentSize)
    {
        var min = parentMin + anchorMin * parentSize;
        var max = parentMin + anchorMax * parentSize;
        var size = max - min + sizeDelta;
        var at = min + (max - min) * pivot + anchoredPosition;
        return (size, at);
    }

    /// <summary>Where the element stands now in its canvas (null when it is on none), laid out as it would be drawn.</summary>
    public UILayout? Layout => UISystem.Locate(Node);
}
