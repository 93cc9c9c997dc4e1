using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

/// <summary>Builds UI trees by hand and taps them with pointer events in screen pixels (origin bottom-left).</summary>
public static class UiRig
{
    public static World NewWorld(int width = 1280, int height = 720)
    {
        var w = new World(seed: 1, screenWidth: width, screenHeight: height);
        w.Log.Print = false;
        return w;
    }

    public static Canvas Canvas(World w, string name, int order = 0)
    {
        var canvas = w.CreateNode(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent, its pivot <paramref name="at"/> off it.</summary>
    public static Node Element(Node parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var n = parent.World.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.Anchor(anchor);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return n;
    }

    public static void Send(World w, int id, Vector2 at, PointerPhase phase)
    {
        w.Input.Enqueue(new PointerEvent(id, at, phase));
        w.Step(1 / 60f);
    }
}

/// <summary>Writes every pointer callback it gets into a shared journal.</summary>
internal sealed class Journal : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> lines = [];
    private void Note(string what) => lines.Add($"{Node.Name}.{what}");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
}
