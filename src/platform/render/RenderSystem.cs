using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Physics;

namespace Platform.Render;

/// <summary>
/// The active cameras and renderers of a world, and the draw list built from them each frame. The list
/// is kept between frames: a frame redoes only the items of renderers that changed (moved, or a new
/// picture, colour, order or layer), adds those that came into view, drops those that left or went
/// away, and sorts again only when a key moved. <see cref="BuildFromScratch"/> makes the same list the
/// long way, for checks.
/// </summary>
public sealed class RenderSystem
{
    private readonly List<Camera> cameras = [];
    private readonly SlotList<Renderer> renderers = new();
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    // What each pass of the list holds, by the camera's place in depth order.
    private readonly List<RetainedPass> retained = [];
    // What each sprite's item was made from, by renderer slot. A row of its own beside the others, so
    // that the frame's look over every renderer reads the renderer and one short row of an array.
    private SpriteLook[] looks = new SpriteLook[256];
    // What the draw list knows of each renderer, by slot.
    private Drawn[] drawn = new Drawn[256];
    // Slots of the renderers of one block that may have changed this frame.
    private readonly int[] changed = new int[Block];
    private bool rebuild = true;

    /// <summary>The last frame's drawing.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Active cameras.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Active renderers.</summary>
    public int RendererCount => renderers.Count;

    /// <summary>Frames since the start whose list was built whole (the first, and after cameras came or went).</summary>
    public int FullBuilds { get; private set; }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        if (!renderers.Add(r)) return;
        if (looks.Length < renderers.Count)
        {
            Array.Resize(ref looks, looks.Length * 2);
            Array.Resize(ref drawn, looks.Length);
        }
        looks[r.renderSlot] = new SpriteLook { IsSprite = r is SpriteRenderer };
        drawn[r.renderSlot] = default;
        r.fresh = true;
        r.nodeChanged = true;
        var n = r.Node;
        r.nextOnNode = n.renderers;
        n.renderers = r;
        foreach (var p in retained) p.Added(renderers.Count);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r.renderSlot;
        if (slot < 0) return;
        // The kept passes follow the last renderer into the freed slot.
        int last = renderers.Count - 1;
        foreach (var p in retained) p.Removed(slot, last);
        looks[slot] = looks[last];
        looks[last] = default;
        drawn[slot] = drawn[last];
        drawn[last] = default;
        renderers.Remove(r);
        var n = r.Node;
        if (n.renderers == r) n.renderers = r.nextOnNode;
        else
        {
            var before = n.renderers;
            while (before is not null && before.nextOnNode != r) before = before.nextOnNode;
            if (before is not null) before.nextOnNode = r.nextOnNode;
        }
        r.nextOnNode = null;
    }

    /// <summary>Called after the cameras' passes are brought up to date, for overlays drawn by other systems (UI), made afresh each frame.</summary>
    public event Action<DrawList>? AfterBuild;

    /// <summary>Brings <see cref="DrawList"/> up to date with the active cameras and renderers, then the overlays.</summary>
    public void BuildDrawList()
    {
        // Last frame's overlays come after the kept passes: they go, and are made again below.
        DrawList.TrimPasses(retained.Count);
        BuildCameraPasses();
        if (AfterBuild is null) return;
        AfterBuild(DrawList);
        DrawList.DropStale();
    }

    private void BuildCameraPasses()
    {
        if (cameras.Count > 1) CollectionsMarshal.AsSpan(cameras).Sort(ByDepth);
        if (cameras.Count == 0)
        {
            // Nothing is drawn, so nothing is looked at; the first camera builds the list whole.
            if (DrawList.ItemCount > 0 || DrawList.PassCount > 0 || retained.Count > 0) Forget();
            return;
        }
        if (rebuild || !SameCameras())
        {
            BuildWhole();
            return;
        }
        var list = DrawList;
        list.ClearLinePoints();
        var passes = CollectionsMarshal.AsSpan(retained);
        for (int p = 0; p < passes.Length; p++)
        {
            ref var header = ref list.PassAt(p);
            SetView(ref header, passes[p].Camera);
            passes[p].Begin(header);
        }

        // The look over every renderer is a loop of its own that calls nothing: most stand still, and a
        // loop that calls out keeps its counters in memory and waits on each renderer in turn.
        // It goes a block at a time, so that what it found is still at hand when it is redone.
        var all = renderers.AsSpan();
        bool fits = true;
        for (int from = 0; from < all.Length; from += Block)
        {
            int count = Unsettled(all, from, Math.Min(all.Length, from + Block));
            if (count > 0) fits &= Redo(all, passes, count);
        }

        int start = 0;
        for (int p = 0; p < passes.Length && fits; p++)
        {
            var pass = passes[p];
            fits = Finish(pass, all);
            if (pass.Count != pass.CountBefore && p < passes.Length - 1) fits = false; // the next pass would have to move
            ref var header = ref list.PassAt(p);
            header.Start = start;
            header.Count = pass.Count;
            start += pass.Count;
        }
        if (!fits)
        {
            BuildWhole(); // a pass grew into the next, or shrank away from it
            return;
        }
        list.SetItemCount(start);
        list.DropStale();
    }

    private const int Block = 128;

    // The renderers of one block that Unsettled found, redone in every pass; false when a pass would
    // run into the next. A method of its own, called only when something changed: it is compiled for
    // what changing renderers do, not for the frames where nothing did.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Redo(ReadOnlySpan<Renderer> all, ReadOnlySpan<RetainedPass> passes, int count)
    {
        bool fits = true;
        for (int i = 0; i < count; i++)
        {
            int slot = changed[i];
            bool sameLook = slot >= 0;
            if (!sameLook) slot = ~slot;
            var r = all[slot];
            ref var d = ref drawn[slot];
            if (r is SpriteRenderer s)
            {
                // Most changed sprites only moved: their items take the new place and nothing else.
                ref var look = ref looks[slot];
                if (sameLook && s.MovedTo(look, ref d, out var to))
                {
                    foreach (var pass in passes) fits &= Move(pass, d, slot, to);
                    continue;
                }
                s.Refresh(ref look, ref d);
            }
            else r.Refresh(ref d);
            foreach (var pass in passes) fits &= Apply(pass, r, d, slot);
        }
        return fits;
    }

    // Slots from..to of the renderers that may have changed since the last frame, into changed; how many.
    private int Unsettled(ReadOnlySpan<Renderer> all, int from, int to)
    {
        var into = changed.AsSpan(0, Block);
        var seen = looks.AsSpan(0, to);
        int count = 0;
        for (int slot = from; slot < to; slot++)
        {
            // A sprite whose own fields are as they were is marked so (the slot as it is; others ~slot).
            ref readonly var look = ref seen[slot];
            if (look.IsSprite)
            {
                var s = Unsafe.As<SpriteRenderer>(all[slot]);
                if (s.SameLook(look))
                {
                    if (s.nodeChanged) into[count++] = slot;
                    continue;
                }
            }
            into[count++] = ~slot;
        }
        return count;
    }

    /// <summary>
    /// Builds the whole drawing afresh into <paramref name="target"/> from every camera and renderer, as a
    /// frame with nothing kept would, and leaves <see cref="DrawList"/> and what it keeps alone.
    /// </summary>
    public void BuildFromScratch(DrawList target)
    {
        target.Clear();
        foreach (var cam in CollectionsMarshal.AsSpan(cameras))
        {
            var header = default(DrawPass);
            SetView(ref header, cam);
            target.BeginPass(header);
            var visible = View(header);
            foreach (var r in renderers.AsSpan())
                if (Shows(cam.cullingMask, r.Node.Layer, r.Bounds, visible)) r.Emit(target);
            target.EndPass();
        }
        target.DropStale();
    }

    private void Forget()
    {
        DrawList.Clear();
        DrawList.DropStale();
        retained.Clear();
        rebuild = true;
    }

    private bool SameCameras()
    {
        if (retained.Count != cameras.Count) return false;
        for (int i = 0; i < cameras.Count; i++)
            if (retained[i].Camera != cameras[i]) return false;
        return true;
    }

    // Every item made afresh; the passes remember what they hold from here on.
    private void BuildWhole()
    {
        FullBuilds++;
        var list = DrawList;
        list.Clear();
        var all = renderers.AsSpan();
        for (int slot = 0; slot < all.Length; slot++)
        {
            if (all[slot] is SpriteRenderer s) s.Refresh(ref looks[slot], ref drawn[slot]);
            else all[slot].Refresh(ref drawn[slot]);
        }
        while (retained.Count > cameras.Count) retained.RemoveAt(retained.Count - 1);
        while (retained.Count < cameras.Count) retained.Add(new RetainedPass());
        for (int p = 0; p < cameras.Count; p++)
        {
            var cam = cameras[p];
            var pass = retained[p];
            pass.Reset(cam, all.Length);
            var header = default(DrawPass);
            SetView(ref header, cam);
            list.BeginPass(header);
            pass.View = View(header);
            pass.Mask = cam.cullingMask;
            for (int slot = 0; slot < all.Length; slot++)
            {
                var r = all[slot];
                ref readonly var d = ref drawn[slot];
                if (!d.HasItem || !Shows(pass.Mask, d.Layer, d.Bounds, pass.View)) continue;
                r.Fill(ref list.AddSlot(), list);
                pass.Append(r, slot);
            }
            list.EndPass(pass.Owners);
            pass.Reindex();
        }
        list.DropStale();
        rebuild = false;
    }

    // One changed renderer in one pass kept from the last frame: its item redone in place, dropped or
    // added. False when an added item would run into the next pass.
    private bool Apply(RetainedPass pass, Renderer r, in Drawn drawn, int slot)
    {
        var list = DrawList;
        int k = pass.ItemOf[slot];
        bool shows = drawn.HasItem && Shows(pass.NewMask, drawn.Layer, drawn.Bounds, pass.NewView);
        if (k >= 0)
        {
            if (!shows)
            {
                pass.Drop(k, slot);
                return true;
            }
            ref var d = ref list.ItemAt(pass.Start + k);
            int order = d.SortingOrder;
            float z = d.Z;
            r.Fill(ref d, list);
            pass.KeysMoved |= order != d.SortingOrder || !DrawList.SameDepth(z, d.Z);
            return true;
        }
        return !shows || Append(pass, r, slot);
    }

    // Apply for a sprite that only moved (see SpriteRenderer.MovedTo).
    private bool Move(RetainedPass pass, in Drawn drawn, int slot, Vector3 to)
    {
        int k = pass.ItemOf[slot];
        bool shows = drawn.HasItem && Shows(pass.NewMask, drawn.Layer, drawn.Bounds, pass.NewView);
        if (k < 0) return !shows || Append(pass, renderers[slot], slot);
        if (!shows)
        {
            pass.Drop(k, slot);
            return true;
        }
        ref var d = ref DrawList.ItemAt(pass.Start + k);
        d.Position = new(to.X, to.Y);
        pass.KeysMoved |= !DrawList.SameDepth(d.Z, to.Z);
        d.Z = to.Z;
        return true;
    }

    // The rest of a pass's frame: when the view moved, every renderer is looked at again (its bounds
    // are kept, so that is a comparison each); then the gaps are closed and, if a key moved, it is sorted.
    private bool Finish(RetainedPass pass, ReadOnlySpan<Renderer> all)
    {
        var list = DrawList;
        if (pass.NewView != pass.View || pass.NewMask != pass.Mask)
        {
            for (int slot = 0; slot < all.Length; slot++)
            {
                var r = all[slot];
                int k = pass.ItemOf[slot];
                ref readonly var d = ref drawn[slot];
                bool shows = d.HasItem && Shows(pass.NewMask, d.Layer, d.Bounds, pass.NewView);
                if (k >= 0 && !shows) pass.Drop(k, slot);
                else if (k < 0 && shows && !Append(pass, r, slot)) return false;
            }
            pass.View = pass.NewView;
            pass.Mask = pass.NewMask;
        }
        if (pass.Dead > 0) pass.Compact(list, pass.Start);
        if ((pass.KeysMoved || pass.Appended > 0) && list.SortRange(pass.Start, pass.Count, pass.Owners)) pass.Reindex();
        return true;
    }

    private bool Append(RetainedPass pass, Renderer r, int slot)
    {
        var list = DrawList;
        int at = pass.Start + pass.Count;
        // Past the list's count lies the next pass, if there is one.
        if (at < list.ItemCount && pass != retained[^1]) return false;
        list.Reserve(at + 1);
        r.Fill(ref list.ItemAt(at), list);
        pass.Append(r, slot);
        pass.Appended++;
        return true;
    }

    private static void SetView(ref DrawPass header, Camera cam)
    {
        var center = cam.Node.Position;
        header.Camera = cam;
        header.Center = new(center.X, center.Y);
        header.ViewSize = cam.ViewSize;
        header.PixelRect = cam.PixelRect;
        header.Clear = cam.clear;
        header.Background = cam.background;
    }

    private static Bounds2D View(in DrawPass header)
    {
        var half = header.ViewSize / 2;
        return new Bounds2D(header.Center - half, header.Center + half);
    }

    private static bool Shows(int mask, int layer, in Bounds2D b, in Bounds2D visible) =>
        (mask & (1 << layer)) != 0
        && !(b.Max.X < visible.Min.X || b.Min.X > visible.Max.X || b.Max.Y < visible.Min.Y || b.Min.Y > visible.Max.Y);

    /// <summary>What one pass of the list holds: each item's renderer, and each renderer's item.</summary>
    private sealed class RetainedPass
    {
        public Camera Camera = null!;
        /// <summary>What the camera saw when the items were last looked at.</summary>
        public Bounds2D View;
        public int Mask;
        // This frame: where the pass starts, what the camera sees, and what changed so far.
        public int Start;
        public Bounds2D NewView;
        public int NewMask;
        public bool KeysMoved;
        public int Appended;
        public int CountBefore;
        /// <summary>Item index in the pass by renderer slot; -1 where the renderer has none.</summary>
        public int[] ItemOf = new int[256];
        /// <summary>Renderer by item index in the pass; null for an item dropped this frame.</summary>
        public Renderer?[] Owners = new Renderer?[256];
        public int Count;
        public int Dead;

        public void Begin(in DrawPass header)
        {
            Start = header.Start;
            NewView = View(header);
            NewMask = header.Camera.cullingMask;
            KeysMoved = false;
            Appended = 0;
            CountBefore = Count;
        }

        public void Reset(Camera camera, int renderers)
        {
            Camera = camera;
            if (ItemOf.Length < renderers) ItemOf = new int[Math.Max(renderers, ItemOf.Length * 2)];
            Array.Fill(ItemOf, -1);
            Array.Clear(Owners, 0, Count);
            Count = 0;
            Dead = 0;
        }

        public void Added(int renderers)
        {
            if (ItemOf.Length < renderers) Array.Resize(ref ItemOf, Math.Max(renderers, ItemOf.Length * 2));
            ItemOf[renderers - 1] = -1;
        }

        public void Removed(int slot, int last)
        {
            int k = ItemOf[slot];
            if (k >= 0) Drop(k, slot);
            ItemOf[slot] = ItemOf[last];
            ItemOf[last] = -1;
        }

        public void Append(Renderer r, int slot)
        {
            if (Count == Owners.Length) Array.Resize(ref Owners, Owners.Length * 2);
            Owners[Count] = r;
            ItemOf[slot] = Count++;
        }

        public void Drop(int k, int slot)
        {
            Owners[k] = null;
            ItemOf[slot] = -1;
            Dead++;
        }

        /// <summary>Closes the gaps of dropped items, keeping the order of the rest.</summary>
        public void Compact(DrawList list, int start)
        {
            int w = 0;
            for (int k = 0; k < Count; k++)
            {
                var r = Owners[k];
                if (r is null) continue;
                if (w != k)
                {
                    list.ItemAt(start + w) = list.ItemAt(start + k);
                    Owners[w] = r;
                    ItemOf[r.renderSlot] = w;
                }
                w++;
            }
            Array.Clear(Owners, w, Count - w);
            Count = w;
            Dead = 0;
        }

        /// <summary>Points each renderer at its item again after the items were sorted.</summary>
        public void Reindex()
        {
            for (int k = 0; k < Count; k++) ItemOf[Owners[k]!.renderSlot] = k;
        }
    }
}
