using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.Render;

namespace Platform.UI;

/// <summary>
/// The UI of one world: its canvases, drawn each frame in one pass after the world's cameras (lowest
/// <see cref="Canvas.sortingOrder"/> first, each tree parent before children, siblings in order), and the
/// raycaster that answers pointers before the world: the last-drawn raycast target under the point, which is
/// the topmost one.
/// </summary>
public sealed class UISystem : IPointerRaycaster
{
    /// <summary>Ahead of any other raycaster.</summary>
    public const int RaycastPriority = 1000;

    private readonly World world;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> ordered = [];
    private int arrivals;
    // Reused each frame, so drawing the UI allocates nothing.
    private readonly UIDrawContext drawing = new();
    private readonly Visitor emit;

    private UISystem(World world)
    {
        this.world = world;
        emit = EmitNode;
        world.Input.AddRaycaster(this);
        world.Render.AfterBuild += Draw;
    }

    /// <summary>The UI of a world, made on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new UISystem(w));
    }

    /// <inheritdoc/>
    public int Priority => RaycastPriority;

    /// <summary>Active canvases, in the order they are drawn.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Order();
            return ordered;
        }
    }

    internal void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.arrival = ++arrivals;
        canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    private void Order()
    {
        ordered.Clear();
        ordered.AddRange(canvases);
        ordered.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.arrival.CompareTo(b.arrival));
    }

    /// <inheritdoc/>
    public Node? Raycast(Vector2 screenPosition)
    {
        Order();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ordered[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var point = canvas.ScreenToCanvas(screenPosition);
            Node? hit = null;
            Walk(canvas, (node, in layout) =>
            {
                var components = node.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Graphic { IsActiveAndEnabled: true, raycastTarget: true } && layout.Contains(point)) { hit = node; break; }
            });
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Where a node of a UI tree stands now, or null when no active canvas is above it.</summary>
    public static UILayout? Locate(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var path = new List<Node>();
        Canvas? canvas = null;
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { } c) { canvas = c; break; }
            path.Add(n);
        }
        if (canvas is null) return null;
        var layout = new UILayout(canvas, UIXform.Identity, Vector2.Zero, canvas.Size);
        for (int i = path.Count - 1; i >= 0; i--) layout = Place(path[i], layout);
        return layout;
    }

    internal delegate void Visitor(Node node, in UILayout layout);

    // Parents before children, siblings in order: the drawing order, so the last hit is the topmost.
    internal static void Walk(Canvas canvas, Visitor visit)
    {
        var root = new UILayout(canvas, UIXform.Identity, Vector2.Zero, canvas.Size);
        visit(canvas.Node, root);
        var children = canvas.Node.Children;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], root, visit);
    }

    private static void WalkNode(Node node, in UILayout parent, Visitor visit)
    {
        if (!node.ActiveInHierarchy || node.IsDestroying) return;
        if (node.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return; // a canvas of its own draws itself
        var layout = Place(node, parent);
        visit(node, layout);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], layout, visit);
    }

    // A node without a rectangle of its own takes its parent's.
    private static UILayout Place(Node node, in UILayout parent)
    {
        if (node.GetComponent<RectTransform>() is not { } rt) return parent;
        var (size, at) = rt.Resolve(parent.Min, parent.Size);
        var local = new UIXform(at, node.LocalRotation, new Vector2(node.LocalScale.X, node.LocalScale.Y));
        return new UILayout(parent.Canvas, parent.ToCanvas.Then(local), -rt.pivot * size, size);
    }

    private void EmitNode(Node node, in UILayout layout)
    {
        drawing.Source = node;
        var components = node.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not Graphic { IsActiveAndEnabled: true } g) continue;
            try { g.Emit(drawing, layout); }
            catch (Exception e) { world.ReportException(e, g, "UI draw"); }
        }
    }

    private void Draw(DrawList list)
    {
        Order();
        if (ordered.Count == 0) return;
        var screen = world.Screen;
        list.BeginPass(new DrawPass
        {
            Center = new Vector2(screen.Width, screen.Height) * 0.5f,
            ViewSize = new Vector2(screen.Width, screen.Height),
            PixelRect = new Vector4(0, 0, screen.Width, screen.Height),
        });
        int next = 0;
        foreach (var canvas in ordered)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            drawing.Begin(list, canvas.ScaleFactor, next);
            Walk(canvas, emit);
            next = drawing.NextOrder;
        }
        list.EndPass();
    }
}
