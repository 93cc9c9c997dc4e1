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
            foreach (var r in CollectionsMarshal.AsSpan(renderers))
            {
                if ((cam.cullingMask & (1 << r.Node.Layer)) == 0) continue;
                var b = r.Bounds;
                if (b.Max.X < visible.Min.X || b.Min.X > visible.Max.X || b.Max.Y < visible.Min.Y || b.Min.Y > visible.Max.Y) continue;
                r.Emit(list);
            }
            list.EndPass();
        }
        AfterBuild?.Invoke(list);
    }
}
