using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Physics;

namespace Platform.Render;

/// <summary>The active cameras and renderers of a world, and the draw list built from them each frame.</summary>
public sealed class RenderSystem
{
    private readonly World world;
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    // The renderer slot of each item, by the index the item was added at.
    private int[] emitters = new int[256];
    private readonly List<Renderer> reordered = [];
    private int orderStamp;

    internal RenderSystem(World world) => this.world = world;

    /// <summary>The last frame's drawing.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Active cameras.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Active renderers.</summary>
    public int RendererCount => renderers.Count;

    /// <summary>Called after the draw list is built, for overlays drawn by other systems (UI).</summary>
    public event Action<DrawList>? AfterBuild;

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        if (r.renderSlot >= 0) return;
        r.renderSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r.renderSlot;
        if (slot < 0) return;
        int last = renderers.Count - 1;
        renderers[slot] = renderers[last];
        renderers[slot].renderSlot = slot;
        renderers.RemoveAt(last);
        r.renderSlot = -1;
    }

    /// <summary>Builds <see cref="DrawList"/> from the active cameras and renderers.</summary>
    public void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        if (cameras.Count > 1) CollectionsMarshal.AsSpan(cameras).Sort(ByDepth);
        foreach (var cam in CollectionsMarshal.AsSpan(cameras))
        {
            var center = cam.Node.Position;
            var view = cam.ViewSize;
            var visible = new Bounds2D(new(center.X - view.X / 2, center.Y - view.Y / 2), new(center.X + view.X / 2, center.Y + view.Y / 2));
            list.BeginPass(new DrawPass
            {
                Camera = cam,
                Center = new(center.X, center.Y),
                ViewSize = view,
                PixelRect = cam.PixelRect,
                Clear = cam.clear,
                Background = cam.background,
            });
            var all = CollectionsMarshal.AsSpan(renderers);
            for (int slot = 0; slot < all.Length; slot++)
            {
                var r = all[slot];
                if ((cam.cullingMask & (1 << r.Node.Layer)) == 0) continue;
                var b = r.Bounds;
                if (b.Max.X < visible.Min.X || b.Min.X > visible.Max.X || b.Max.Y < visible.Min.Y || b.Min.Y > visible.Max.Y) continue;
                int first = list.ItemCount;
                r.Emit(list);
                if (list.ItemCount > emitters.Length) Array.Resize(ref emitters, Math.Max(list.ItemCount, emitters.Length * 2));
                for (int i = first; i < list.ItemCount; i++) emitters[i] = slot;
            }
            list.EndPass();
        }
        if (list.OrderChanged) FollowDrawingOrder(list);
        AfterBuild?.Invoke(list);
        list.DropStale();
    }

    // Puts the renderers in this frame's drawing order (those drawn by no pass after, as they were), so
    // that next frame they add their items nearly sorted and the draw list's sort has little to do.
    private void FollowDrawingOrder(DrawList list)
    {
        orderStamp++;
        reordered.Clear();
        foreach (var pass in list.Passes)
        {
            for (int i = pass.Start; i < pass.Start + pass.Count; i++)
            {
                var r = renderers[emitters[list.SourceIndex(i)]];
                if (r.orderStamp == orderStamp) continue;
                r.orderStamp = orderStamp;
                reordered.Add(r);
            }
        }
        foreach (var r in renderers)
            if (r.orderStamp != orderStamp) reordered.Add(r);
        for (int i = 0; i < reordered.Count; i++)
        {
            renderers[i] = reordered[i];
            renderers[i].renderSlot = i;
        }
        reordered.Clear();
    }
}
