using System.Numerics;
using Desktop.Svg;
using Platform.Assets;
using Platform.Engine;
using SkiaSharp;
using Texture = Platform.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Turns the game's textures into a backend's rasters, when they are first drawn. An SVG is rasterised
/// at the scale it is drawn at, and again only when it is drawn more than a quarter larger than its raster
/// (the window grew); a picture wider than <see cref="TileWiderThan"/> raster pixels (a room's far wall) is
/// rasterised in columns of <see cref="TileWidth"/>, only those in view; pixel pictures upload as they are;
/// a picture that cannot be drawn gets one log line and the checker.
/// <para>With a <see cref="Cache"/>, a raster drawn once is kept on disk and read back from there by later runs
/// (and columns of a wide picture are then read without reading its SVG at all).</para>
/// <para>A frame asks for what it draws (<see cref="Want"/>, <see cref="WantTile"/>), then
/// <see cref="Realize"/> rasterises all that is missing at once on worker threads and uploads it, and
/// <see cref="EndFrame"/> frees the least recently drawn rasters beyond <see cref="MemoryBudget"/> and
/// starts a few rasters the next frames may want (the columns beside those in view, pictures not yet
/// drawn) while there is room.</para>
/// </summary>
public abstract class TextureStore : IDisposable
{
    /// <summary>How much larger than its raster a picture may be drawn before it is rasterised again.</summary>
    public const float GrowthBeforeRedraw = 1.25f;

    /// <summary>No raster side grows past this (the rasteriser's own limit).</summary>
    public const int MaxRasterSide = SvgRasterizer.MaxSide;

    /// <summary>Raster pixels across one column of a tiled picture.</summary>
    public const int TileWidth = 256;

    /// <summary>Pictures whose raster is wider than this are rasterised in columns (by default).</summary>
    public const int TiledAbove = 4 * TileWidth;

    // Rasters made ahead of need at once, at most.
    private const int AheadAtOnce = 2;

    private const int CheckerCells = 8, CheckerCellPixels = 8;

    private readonly Log log;
    private readonly Dictionary<Texture, Entry> entries = [];
    private readonly List<Slot> wanted = [];
    private readonly List<Texture> known = [];
    private readonly List<Slot> ahead = [];
    private readonly List<Slot> evictable = [];
    private readonly List<Slot> waiting = [];
    private readonly List<Task> works = [];
    private readonly List<Task> writes = [];
    private readonly SemaphoreSlim inFlight;
    private RasterTexture? checker;
    private Resources? tracked;
    private bool disposed;
    private int nextKnown;

    /// <summary>Creates a store writing its complaints to <paramref name="log"/>.</summary>
    protected TextureStore(Log log, int rastersInFlight = DefaultRastersInFlight)
    {
        this.log = log;
        ArgumentOutOfRangeException.ThrowIfLessThan(rastersInFlight, 1);
        inFlight = new SemaphoreSlim(rastersInFlight);
    }

    /// <summary>
    /// Rasters being made or waiting for their upload, at most: each holds its pixels until it is uploaded, and a
    /// first frame asks for dozens at once.
    /// </summary>
    public const int DefaultRastersInFlight = 8;

    /// <summary>
    /// Where rasters are kept between runs; null keeps none. Set before <see cref="Track"/> and the first frame.
    /// </summary>
    public RasterCache? Cache { get; set; }

    /// <summary>
    /// Raster pixels per source pixel for a picture made ahead of being drawn: the main camera's screen
    /// pixels per world unit over the 100 source pixels a sprite has per unit (0.72 at 720 pixels high).
    /// </summary>
    public float BaseScale { get; set; } = 0.72f;

    /// <summary>The rasters of text blocks, kept with the pictures'.</summary>
    public TextRasters Text => text ??= new TextRasters(this);

    private TextRasters? text;

    /// <summary>Pictures whose raster is wider than this many pixels are rasterised in columns.</summary>
    public int TileWiderThan { get; set; } = TiledAbove;

    /// <summary>Bytes of rasters kept beyond which the least recently drawn are freed (made again when drawn).</summary>
    public long MemoryBudget { get; set; } = 16L << 20;

    /// <summary>
    /// Bytes of rasters made ahead of need (beside those drawn) kept at most; they fill room below the
    /// budget only, so what the budget frees is not made again at once.
    /// </summary>
    public long AheadBudget { get; set; } = 4L << 20;

    /// <summary>Bytes of the rasters kept now.</summary>
    public long RasterBytes { get; private set; }

    /// <summary>Rasters made so far (a column counts as one; making one again counts again); for diagnostics and tests.</summary>
    public int RasterCount { get; private set; }

    /// <summary>Frames begun (<see cref="BeginFrame"/>).</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Knows every texture the resources load, from now on: the big pictures' SVGs are read on worker
    /// threads as they arrive (so the first frame only rasterises the columns it shows), and after the
    /// first frame the others are made ahead of need while there is room in the budget.
    /// </summary>
    public void Track(Resources resources)
    {
        if (tracked == resources) return;
        tracked = resources;
        resources.TextureLoaded += OnTextureLoaded;
        foreach (var t in resources.LoadedTextures.ToArray()) OnTextureLoaded(t);
    }

    private void OnTextureLoaded(Texture texture)
    {
        if (disposed) return;
        known.Add(texture);
        // Read ahead only when its columns are likely to be drawn from it: a cache that has them needs no SVG.
        if (IsSvg(texture) && FittedWidth(texture, BaseScale) > TileWiderThan && Cache is not { WasEmpty: false }) EntryOf(texture).StartParse();
    }

    private static bool IsSvg(Texture t) => t.Pixels is null && t.SvgText is not null && !t.IsPlaceholder && Math.Max(t.Width, t.Height) > 0;

    private Entry EntryOf(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e)) entries[texture] = e = new Entry(texture);
        return e;
    }

    /// <summary>Starts a frame's asking.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Frame++;
        wanted.Clear();
    }

    /// <summary>
    /// Says that <paramref name="texture"/> is drawn this frame at <paramref name="drawnScale"/> and returns
    /// its entry: a tiled one then wants the columns in view (<see cref="WantTile"/>), any other has its
    /// whole raster made by <see cref="Realize"/>.
    /// </summary>
    public Entry Want(Texture texture, float drawnScale)
    {
        var e = EntryOf(texture);
        if (!e.Sized) Size(e, drawnScale);
        else if (e.Foreseen && !preparing) Confirm(e, drawnScale);
        else if (e.CanGrow && drawnScale > e.Scale * GrowthBeforeRedraw)
        {
            float bigger = FitScale(texture, drawnScale);
            if (bigger > e.Scale) Resize(e, bigger, whole: false);
        }
        if (!e.Tiled) Use(e.Slots[0]);
        return e;
    }

    /// <summary>Says that column <paramref name="column"/> of a tiled entry is drawn this frame.</summary>
    public void WantTile(Entry entry, int column) => Use(entry.Slots[column]);

    private void Use(Slot s)
    {
        if (s.LastUsed == Frame) return;
        s.LastUsed = Frame;
        wanted.Add(s);
    }

    // The first size of an entry: what kind of raster it gets, at what scale, in how many columns.
    private void Size(Entry e, float drawnScale)
    {
        var t = e.Texture;
        e.Sized = true;
        e.Foreseen = preparing;
        if (t.Pixels is not null || !IsSvg(t))
        {
            e.CanGrow = false;
            e.Slots = [new Slot(e, 0, 0, 0)];
            return;
        }
        e.CanGrow = true;
        Layout(e, FitScale(t, Math.Max(drawnScale, 0.01f)), whole: false);
    }

    // A raster started ahead of its first frame was sized for the scale that frame was expected to draw it
    // at; drawn at another, it is made at that one, as it would have been without the guess.
    private void Confirm(Entry e, float drawnScale)
    {
        e.Foreseen = false;
        if (!e.CanGrow) return;
        float scale = FitScale(e.Texture, Math.Max(drawnScale, 0.01f));
        if (scale != e.Scale) Resize(e, scale, whole: false);
    }

    private void Resize(Entry e, float scale, bool whole)
    {
        foreach (var s in e.Slots) Drop(s);
        Layout(e, scale, whole);
    }

    // Cuts the entry's raster at a scale into its slots: one, or columns when wide (and not asked whole).
    private void Layout(Entry e, float scale, bool whole)
    {
        var t = e.Texture;
        e.Scale = scale;
        e.PixelWidth = (int)MathF.Ceiling(t.Width * scale - 0.001f);
        e.PixelHeight = (int)MathF.Ceiling(t.Height * scale - 0.001f);
        e.Tiled = !whole && e.PixelWidth > TileWiderThan;
        if (!e.Tiled)
        {
            e.Slots = [new Slot(e, 0, 0, e.PixelWidth)];
            return;
        }
        int columns = (e.PixelWidth + TileWidth - 1) / TileWidth;
        e.Slots = new Slot[columns];
        for (int i = 0; i < columns; i++)
        {
            int x0 = i * TileWidth, x1 = Math.Min(e.PixelWidth, x0 + TileWidth);
            // A pixel more on each inner side, so that filtering at a column's edge reads its neighbour's
            // pixel as it would in the whole raster.
            int from = Math.Max(0, x0 - 1), to = Math.Min(e.PixelWidth, x1 + 1);
            e.Slots[i] = new Slot(e, i, from, to - from) { OwnFrom = x0, OwnTo = x1 };
        }
    }

    /// <summary>
    /// Starts asking for a frame ahead of it (<see cref="Want"/>, <see cref="WantTile"/>, then
    /// <see cref="StartWanted"/>): the pictures asked for are sized for the scales given and start
    /// rasterising on worker threads, and the frame that draws them only waits for them and uploads them.
    /// Touches no backend, so it may run on another thread while the backend starts, as long as nothing else
    /// uses the store meanwhile. A picture that frame draws at another scale is made again at that one.
    /// </summary>
    public void BeginPrepare()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        preparing = true;
        wanted.Clear();
    }

    /// <summary>Starts on workers the rasters asked for since <see cref="BeginPrepare"/> (pixel pictures upload at once, so they wait for the frame).</summary>
    public void StartWanted()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (var s in wanted)
        {
            if (s.Raster is not null || s.Failed || !IsSvg(s.Entry.Texture)) continue;
            Start(s);
            // Uploaded by the frame that draws it; freed unused if that frame does not (see Realize).
            if (s.Work is null) continue;
            s.Prepared = true;
            ahead.Add(s);
            prepared = true;
        }
        wanted.Clear();
        preparing = false;
    }

    private bool preparing, prepared;

    /// <summary>
    /// Makes every raster this frame wants and does not have: all at once on worker threads, then
    /// uploaded here. Rasters made ahead of need that are done are uploaded too, for about
    /// <paramref name="aheadBudgetMs"/> milliseconds.
    /// </summary>
    public void Realize(double aheadBudgetMs = 3)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (var s in wanted)
        {
            if (s.Raster is null && !s.Failed) Start(s);
            if (s.Work is not null) waiting.Add(s);
        }
        // Uploaded in the order they are done, so each raster's pixels are freed while the others are still drawn.
        while (waiting.Count > 0)
        {
            waiting.RemoveAll(static s => s.Work is null); // finished meanwhile, as one made ahead
            if (waiting.Count == 0) break;
            int done = waiting.FindIndex(static s => s.Work!.IsCompleted);
            if (done < 0)
            {
                // Those made ahead that are done upload too: they hold places the ones waited for may need.
                if (FinishDoneAhead() > 0) continue;
                foreach (var s in waiting) works.Add(s.Work!);
                foreach (var s in ahead) if (s.Work is not null) works.Add(s.Work);
                WhileWaiting();
                Task.WaitAny([.. works]);
                works.Clear();
                continue;
            }
            var slot = waiting[done];
            waiting.RemoveAt(done);
            Finish(slot);
        }
        if (prepared)
        {
            // The first frame did not draw all that was foreseen (the view moved as the scene started): those
            // would only hold memory until the view comes by, and are read or drawn again then.
            prepared = false;
            foreach (var s in ahead)
                if (s.Prepared && s.LastUsed != Frame) Drop(s, keep: true);
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var s = ahead[i];
            if (s.Work is null)
            {
                ahead.RemoveAt(i);
                continue;
            }
            if (!s.Work.IsCompleted || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= aheadBudgetMs) continue;
            ahead.RemoveAt(i);
            Finish(s);
        }
    }

    private int FinishDoneAhead()
    {
        int finished = 0;
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var s = ahead[i];
            if (s.Work is { IsCompleted: false }) continue;
            ahead.RemoveAt(i);
            if (s.Work is null) continue;
            if (s.Prepared && s.LastUsed != Frame) Drop(s, keep: true); // foreseen for a view the first frame does not show
            else Finish(s);
            finished++;
        }
        return finished;
    }

    // Starts a slot's raster on a worker (pixel pictures and failures are done at once, here).
    private void Start(Slot s)
    {
        if (s.Work is not null) return;
        var e = s.Entry;
        var t = e.Texture;
        if (t.Pixels is { } pixels)
        {
            Keep(s, FromPixels(t, pixels));
            return;
        }
        if (!IsSvg(t))
        {
            if (t.SvgText is not null && !t.IsPlaceholder) Fail(t, "it has no size");
            s.Failed = true;
            return;
        }
        float scale = e.Scale;
        int from = s.From, width = s.Width, height = e.PixelHeight;
        if (width < 1 || height < 1)
        {
            Fail(t, $"a raster of {width}x{height} px");
            s.Failed = true;
            return;
        }
        var cache = Cache;
        s.Work = Task.Run(() => Make(e, cache, scale, from, width, height));
    }

    // On a worker: the raster from the cache, else drawn from the SVG (and then kept in the cache). Never throws.
    private async Task<(PixelBuffer?, bool, string?, byte[]?)> Make(Entry e, RasterCache? cache, float scale, int from, int width, int height)
    {
        await inFlight.WaitAsync().ConfigureAwait(false);
        PixelBuffer? pixels = null;
        try
        {
            pixels = new PixelBuffer(width, height);
        }
        catch (Exception x) when (x is OutOfMemoryException or ArgumentException)
        {
            inFlight.Release();
            return (null, false, $"no memory for a {width}x{height} raster", null);
        }
        pixels.WhenDisposed(() => inFlight.Release());
        try
        {
            byte[]? key = null;
            if (cache is not null)
            {
                key = cache.KeyOf(e.PictureHash, scale, from, width);
                if (cache.TryLoad(key, pixels, out bool cachedOpaque)) return (pixels, cachedOpaque, null, null);
            }
            string? error;
            bool drawn;
            if (e.Tiled)
            {
                var (picture, parseError) = await e.StartParse().ConfigureAwait(false);
                error = parseError;
                drawn = picture is not null && SvgRasterizer.RenderInto(picture, scale, from, width, height, pixels.Address, out error);
            }
            else
            {
                using var picture = SvgRasterizer.Parse(e.Texture.SvgText!, out error);
                drawn = picture is not null && SvgRasterizer.RenderInto(picture, scale, from, width, height, pixels.Address, out error);
            }
            if (!drawn)
            {
                pixels.Dispose();
                return (null, false, error, null);
            }
            bool opaque = PixelBuffer.IsOpaque(pixels.Bytes);
            // Kept in the cache once uploaded (see Finish), so that writing it never delays a frame.
            return (pixels, opaque, null, key);
        }
        catch (Exception x)
        {
            pixels.Dispose();
            return (null, false, $"{x.GetType().Name}: {x.Message}", null);
        }
    }

    // Waits for a slot's worker and uploads what it made (or, after a log line, settles on the checker).
    private void Finish(Slot s)
    {
        var work = s.Work!;
        s.Work = null;
        var (pixels, opaque, error, saveAs) = work.GetAwaiter().GetResult();
        if (s.Entry.Slots.Length <= s.Column || s.Entry.Slots[s.Column] != s)
        {
            pixels?.Dispose(); // the entry was laid out again meanwhile
            return;
        }
        if (pixels is null)
        {
            if (!s.Entry.Complained) Fail(s.Entry.Texture, error ?? "unknown error");
            s.Entry.Complained = true;
            s.Failed = true;
            return;
        }
        bool uploaded = false;
        try
        {
            if (!TryUpload(s.Entry.Texture, pixels.Address, pixels.Width, pixels.Height, out var native))
            {
                s.Failed = true;
                return;
            }
            uploaded = true;
            var e = s.Entry;
            var uv = new Vector2(e.Scale / pixels.Width, e.Scale / pixels.Height);
            Keep(s, new RasterTexture(this, native, pixels.Width, pixels.Height, e.Scale, uv, canGrow: e.CanGrow, shared: false) { Opaque = opaque });
        }
        finally
        {
            // Written on a worker, the pixels still holding their place in flight until then.
            if (uploaded && saveAs is not null && Cache is { } cache)
            {
                writes.RemoveAll(static w => w.IsCompleted);
                writes.Add(Task.Run(() => SaveAndFree(cache, saveAs, pixels, opaque)));
            }
            else pixels.Dispose();
        }
    }

    private static void SaveAndFree(RasterCache cache, byte[] key, PixelBuffer pixels, bool opaque)
    {
        try { cache.Save(key, pixels, opaque); }
        finally { pixels.Dispose(); }
    }

    private void Keep(Slot s, RasterTexture? r)
    {
        if (r is null)
        {
            s.Failed = true;
            return;
        }
        s.Raster = r;
        s.Bytes = (long)r.PixelWidth * r.PixelHeight * 4;
        RasterBytes += s.Bytes;
    }

    /// <summary>
    /// The raster to draw a non-tiled entry (or one column of a tiled one) with, after <see cref="Realize"/>:
    /// its own, or the checker when it could not be made.
    /// </summary>
    public RasterTexture RasterOf(Entry entry, int column = 0)
    {
        var s = entry.Slots[column];
        if (s.Raster is not null) return s.Raster;
        if (s.Work is not null) WaitAndFinish(s); // asked for without being wanted first
        else if (!s.Failed) { Start(s); if (s.Work is not null) WaitAndFinish(s); }
        return s.Raster ?? Checker();
    }

    // Waits for one slot's raster, uploading those made ahead as they are done: they may hold the places in
    // flight this one waits for.
    private void WaitAndFinish(Slot s)
    {
        while (s.Work is { IsCompleted: false } work)
        {
            if (FinishDoneAhead() > 0) continue;
            works.Add(work);
            foreach (var a in ahead) if (a.Work is not null) works.Add(a.Work);
            Task.WaitAny([.. works]);
            works.Clear();
        }
        if (s.Work is not null) Finish(s);
    }

    /// <summary>The whole raster of a texture drawn at <paramref name="drawnScale"/>, made or remade as needed (never in columns).</summary>
    public RasterTexture Get(Texture texture, float drawnScale)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var e = EntryOf(texture);
        if (!e.Sized) Size(e, drawnScale);
        else if (e.Foreseen) Confirm(e, drawnScale);
        if (e.Tiled) Resize(e, e.Scale, whole: true);
        else if (e.CanGrow && drawnScale > e.Scale * GrowthBeforeRedraw)
        {
            float bigger = FitScale(texture, drawnScale);
            if (bigger > e.Scale) Resize(e, bigger, whole: true);
        }
        e.Slots[0].LastUsed = Frame;
        return RasterOf(e);
    }

    /// <summary>
    /// Ends a frame: frees the least recently drawn rasters while more than <see cref="MemoryBudget"/> is
    /// kept (never one drawn this frame), then, from the second frame on and while there is room, starts a
    /// few rasters ahead of need: the columns beside those drawn, then pictures not drawn yet.
    /// </summary>
    public void EndFrame()
    {
        if (disposed) return;
        if (RasterBytes > MemoryBudget) Evict();
        if (Frame < 2) return; // the first frame is drawn before anything else is started
        long drawn = 0, made = 0;
        foreach (var e in entries.Values)
            foreach (var s in e.Slots)
                if (s.Raster is not null) (s.LastUsed == Frame ? ref drawn : ref made) += s.Bytes;
        long room = Math.Min(AheadBudget - made, MemoryBudget * 3 / 4 - RasterBytes);
        for (int i = 0; i < ahead.Count; i++) room -= ahead[i].Width * (long)ahead[i].Entry.PixelHeight * 4;
        if (room <= 0 || ahead.Count >= AheadAtOnce) return;
        foreach (var s in wanted)
        {
            var e = s.Entry;
            if (!e.Tiled) continue;
            foreach (int c in (ReadOnlySpan<int>)[s.Column - 1, s.Column + 1])
            {
                if (c < 0 || c >= e.Slots.Length || !StartAhead(e.Slots[c], ref room)) continue;
                if (ahead.Count >= AheadAtOnce || room <= 0) return;
            }
        }
        while (nextKnown < known.Count && ahead.Count < AheadAtOnce && room > 0)
        {
            var t = known[nextKnown++];
            var e = EntryOf(t);
            if (e.Sized || !IsSvg(t)) continue;
            // Sized as the main camera draws a sprite; a tiled one only has its SVG read, as its columns
            // are made when seen.
            Size(e, BaseScale);
            if (e.Tiled) e.StartParse();
            else StartAhead(e.Slots[0], ref room);
        }
    }

    private bool StartAhead(Slot s, ref long room)
    {
        if (s.Raster is not null || s.Work is not null || s.Failed) return false;
        long bytes = s.Width * (long)s.Entry.PixelHeight * 4;
        if (bytes > room) return false;
        Start(s);
        if (s.Work is null) return false;
        s.LastUsed = Frame; // counts as drawn now, so the budget frees it before what is on screen
        ahead.Add(s);
        room -= bytes;
        return true;
    }

    private void Evict()
    {
        evictable.Clear();
        foreach (var e in entries.Values)
            foreach (var s in e.Slots)
                if (s.Raster is not null && s.LastUsed < Frame) evictable.Add(s);
        evictable.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        foreach (var s in evictable)
        {
            if (RasterBytes <= MemoryBudget) break;
            Drop(s);
        }
        evictable.Clear();
    }

    // Frees a slot's raster (and forgets its failure, so it is tried again when drawn).
    // With keep, a raster drawn from its SVG is still kept in the cache: the next start foresees the same view,
    // and would otherwise draw it again every time.
    private void Drop(Slot s, bool keep = false)
    {
        if (s.Raster is { } r)
        {
            RasterBytes -= s.Bytes;
            s.Bytes = 0;
            s.Raster = null;
            if (!r.Shared) ReleaseNative(r.Native);
        }
        if (s.Work is { } work)
        {
            s.Work = null;
            var cache = keep ? Cache : null;
            var freed = work.ContinueWith(t =>
            {
                var (pixels, opaque, _, saveAs) = t.Result;
                if (pixels is null) return;
                if (cache is not null && saveAs is not null) SaveAndFree(cache, saveAs, pixels, opaque);
                else pixels.Dispose();
            }, System.Threading.Tasks.TaskScheduler.Default);
            if (cache is not null) writes.Add(freed);
        }
    }

    // The scale a picture is rasterised at for the one asked: within the rasteriser's limit, and a whole
    // number of pixels across, so a strip tiles without a seam.
    private static float FitScale(Texture texture, float scale)
    {
        float longest = Math.Max(texture.Width, texture.Height);
        if (longest <= 0) return scale;
        scale = Math.Min(scale, MaxRasterSide / longest);
        float fitted = MathF.Ceiling(texture.Width * scale - 0.001f) / texture.Width;
        if (fitted > 0 && longest * fitted <= MaxRasterSide) scale = fitted;
        return scale;
    }

    private static int FittedWidth(Texture texture, float scale) => (int)MathF.Ceiling(texture.Width * FitScale(texture, scale) - 0.001f);

    private bool TryUpload(Texture texture, nint pixels, int width, int height, out object native)
    {
        try
        {
            native = Upload(pixels, width, height);
            RasterCount++;
            return true;
        }
        catch (InvalidOperationException e)
        {
            // The driver may refuse one big picture; the rest of the game still draws.
            native = null!;
            Fail(texture, e.Message);
            return false;
        }
    }

    private RasterTexture? FromPixels(Texture texture, byte[] pixels)
    {
        int w = (int)texture.Width, h = (int)texture.Height;
        if (w <= 0 || h <= 0 || w != texture.Width || h != texture.Height || (long)w * h * 4 != pixels.Length)
            return Fail(texture, $"{pixels.Length} bytes of pixels do not make a {texture.Width}x{texture.Height} RGBA picture");
        object native;
        bool uploaded;
        unsafe
        {
            fixed (byte* p = pixels) uploaded = TryUpload(texture, (nint)p, w, h, out native);
        }
        if (!uploaded) return null;
        return new RasterTexture(this, native, w, h, 1f, new Vector2(1f / w, 1f / h), canGrow: false, shared: false);
    }

    private RasterTexture? Fail(Texture texture, string why)
    {
        log.Warn($"cannot draw picture \"{texture.Name}\": {why}; showing a checker in its place");
        return null;
    }

    /// <summary>The checker drawn for a picture that cannot be shown; it stretches over the whole source.</summary>
    private RasterTexture Checker()
    {
        if (checker is not null) return checker;
        int side = CheckerCells * CheckerCellPixels;
        using var bitmap = MakeChecker(side, CheckerCellPixels);
        // Texture coordinates per source pixel vary by picture, so the checker maps 0..1 over any source:
        // see UvFor.
        checker = new RasterTexture(this, Upload(bitmap.GetPixels(), side, side), side, side, 1f, Vector2.Zero, canGrow: false, shared: true);
        return checker;
    }

    /// <summary>Texture coordinates per source pixel of <paramref name="texture"/> in its raster.</summary>
    public static Vector2 UvFor(Texture texture, RasterTexture raster) => raster.Shared
        ? new Vector2(texture.Width > 0 ? 1f / texture.Width : 1f, texture.Height > 0 ? 1f / texture.Height : 1f)
        : raster.UvPerSourcePixel;

    /// <summary>A magenta and dark checker, premultiplied RGBA.</summary>
    public static SKBitmap MakeChecker(int side, int cell)
    {
        var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        var a = new SKColor(0xff, 0x3c, 0xc8);
        var b = new SKColor(0x3a, 0x2a, 0x4a);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                bitmap.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return bitmap;
    }

    /// <summary>
    /// A raster made by the caller (text), kept by this store until <see cref="Free"/> or disposal; null, after a
    /// log line, when the backend refuses it.
    /// </summary>
    internal RasterTexture? Adopt(SKBitmap bitmap, string what)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            var native = Upload(bitmap.GetPixels(), bitmap.Width, bitmap.Height);
            RasterCount++;
            var raster = new RasterTexture(this, native, bitmap.Width, bitmap.Height, 1f, new Vector2(1f / bitmap.Width, 1f / bitmap.Height), canGrow: false, shared: false);
            adopted.Add(raster);
            return raster;
        }
        catch (InvalidOperationException e)
        {
            log.Warn($"cannot draw {what}: {e.Message}");
            return null;
        }
    }

    // Rasters made by callers (text): outside the pictures' budget, freed by their maker or at disposal.
    private readonly HashSet<RasterTexture> adopted = [];

    /// <summary>Frees a raster given by <see cref="Adopt"/>.</summary>
    internal void Free(RasterTexture raster)
    {
        if (!disposed && raster.Owner == this && adopted.Remove(raster)) ReleaseNative(raster.Native);
    }

    /// <summary>
    /// Turns premultiplied RGBA8888 pixels (rows of <paramref name="width"/>, top first) into the backend's object;
    /// the pixels are freed after.
    /// </summary>
    protected abstract object Upload(nint pixels, int width, int height);

    /// <summary>Frees a backend object.</summary>
    protected abstract void ReleaseNative(object native);

    /// <summary>
    /// Called on the frame's thread each time <see cref="Realize"/> is about to wait for rasters still being
    /// made: the backend may use the time for work of its own (nothing by default).
    /// </summary>
    protected virtual void WhileWaiting() { }

    /// <summary>Frees every raster and stops listening for new textures.</summary>
    public void Dispose()
    {
        if (disposed) return;
        text?.Dispose();
        disposed = true;
        // Rasters on their way into the cache are let finish (a moment each), so the next start finds them.
        Task.WaitAll([.. writes], TimeSpan.FromSeconds(2));
        foreach (var r in adopted) ReleaseNative(r.Native);
        adopted.Clear();
        if (tracked is not null) tracked.TextureLoaded -= OnTextureLoaded;
        // Rasters still being drawn are freed when they are done; nobody will upload them now.
        foreach (var e in entries.Values)
        {
            foreach (var s in e.Slots) Drop(s);
            e.DisposePicture();
        }
        entries.Clear();
        if (checker is not null) ReleaseNative(checker.Native);
        checker = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>What the store keeps of one texture: its raster, or its columns, at one scale.</summary>
    public sealed class Entry
    {
        private Task<(SvgPicture? Picture, string? Error)>? parse;

        internal Entry(Texture texture) => Texture = texture;

        /// <summary>The texture.</summary>
        public Texture Texture { get; }

        /// <summary>True when drawn in columns (see <see cref="Columns"/>).</summary>
        public bool Tiled { get; internal set; }

        /// <summary>Raster pixels per source pixel.</summary>
        public float Scale { get; internal set; }

        /// <summary>Width of the whole raster in pixels (the columns side by side).</summary>
        public int PixelWidth { get; internal set; }

        /// <summary>Height of the raster in pixels.</summary>
        public int PixelHeight { get; internal set; }

        /// <summary>Number of columns (1 when not tiled).</summary>
        public int Columns => Slots.Length;

        /// <summary>Raster pixels of the whole raster that column <paramref name="column"/> stands for (from, to).</summary>
        public (int From, int To) ColumnSpan(int column) => (Slots[column].OwnFrom, Slots[column].OwnTo);

        /// <summary>Where column <paramref name="column"/>'s own raster begins in the whole one, and its width (it reaches a pixel past its span).</summary>
        public (int From, int Width) ColumnRaster(int column) => (Slots[column].From, Slots[column].Width);

        internal bool Sized;
        // Sized ahead of its first frame (see BeginPrepare), at the scale that frame was expected to use.
        internal bool Foreseen;
        internal bool CanGrow;
        internal bool Complained;
        internal Slot[] Slots = [];

        // The SVG read once, on a worker, for all its columns.
        internal Task<(SvgPicture? Picture, string? Error)> StartParse()
        {
            if (parse is not null) return parse;
            string svg = Texture.SvgText!;
            return parse = Task.Run(() =>
            {
                var picture = SvgRasterizer.Parse(svg, out var error);
                return (picture, error);
            });
        }

        // The part of a cache key that stands for the picture's content, worked out once (on a worker).
        internal byte[] PictureHash => pictureHash ??= RasterCache.HashPicture(Texture.SvgText!);
        private byte[]? pictureHash;

        internal void DisposePicture()
        {
            parse?.ContinueWith(static t => t.Result.Picture?.Dispose(), System.Threading.Tasks.TaskScheduler.Default);
            parse = null;
        }
    }

    /// <summary>One raster of an entry (its only one, or one column) and the work making it.</summary>
    internal sealed class Slot(Entry entry, int column, int from, int width)
    {
        public readonly Entry Entry = entry;
        public readonly int Column = column;
        /// <summary>Raster pixels of the whole raster this one is cut from.</summary>
        public readonly int From = from, Width = width;
        public int OwnFrom, OwnTo;
        public RasterTexture? Raster;
        /// <summary>The raster's pixels (null, with the error, when it could not be made), and the cache key to keep them under once uploaded.</summary>
        public Task<(PixelBuffer? Pixels, bool Opaque, string? Error, byte[]? SaveAs)>? Work;
        public long Bytes;
        public int LastUsed = -1;
        public bool Failed;
        // Started by BeginPrepare for a frame that had not been drawn yet.
        public bool Prepared;
    }
}
