using System.Numerics;
using Desktop.Svg;
using Platform.Assets;
using Platform.Engine;
using SkiaSharp;
using Texture = Platform.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Turns the game's textures into a backend's rasters. An SVG is rasterised once, at the scale it is
/// drawn at, and again only when it is drawn more than a quarter larger than its raster (the window
/// grew); pixel pictures upload as they are; a picture that cannot be drawn gets one log line and the
/// checker. The raster is kept in <see cref="Texture.BackendHandle"/>. Tracked textures are rasterised
/// on worker threads as they load and uploaded (on the drawing thread) when first drawn or once ready.
/// </summary>
public abstract class TextureStore : IDisposable
{
    /// <summary>How much larger than its raster a picture may be drawn before it is rasterised again.</summary>
    public const float GrowthBeforeRedraw = 1.25f;

    /// <summary>No raster side grows past this (the rasteriser's own limit).</summary>
    public const int MaxRasterSide = 8192;

    private const int CheckerCells = 8, CheckerCellPixels = 8;

    private readonly Log log;
    private readonly List<RasterTexture> owned = [];
    private RasterTexture? checker;
    private Resources? tracked;
    private bool disposed;
    // Rasters being drawn on worker threads, with the scale each was asked at.
    private readonly Dictionary<Texture, (Task<(SKBitmap? Bitmap, string? Error)> Work, float Scale)> pending = [];
    private readonly List<Texture> ready = [];

    /// <summary>Creates a store writing its complaints to <paramref name="log"/>.</summary>
    protected TextureStore(Log log) => this.log = log;

    /// <summary>
    /// Raster pixels per source pixel for a picture seen for the first time: the main camera's screen
    /// pixels per world unit over the 100 source pixels a sprite has per unit (0.72 at 720 pixels high).
    /// </summary>
    public float BaseScale { get; set; } = 0.72f;

    /// <summary>The rasters of text blocks, kept with the pictures'.</summary>
    public TextRasters Text => text ??= new TextRasters(this);

    private TextRasters? text;

    /// <summary>Rasters made so far (re-rasterising counts again); for diagnostics and tests.</summary>
    public int RasterCount { get; private set; }

    /// <summary>
    /// Rasterises every texture the resources have loaded, and each new one as it arrives: SVGs on worker
    /// threads (a scene's pictures then take about as long as its largest, and the first frame waits only
    /// for those it shows), anything else at once.
    /// </summary>
    public void Track(Resources resources)
    {
        if (tracked == resources) return;
        tracked = resources;
        resources.TextureLoaded += OnTextureLoaded;
        foreach (var t in resources.LoadedTextures.ToArray()) Prepare(t, BaseScale);
    }

    private void OnTextureLoaded(Texture texture)
    {
        if (!disposed) Prepare(texture, BaseScale);
    }

    private void Prepare(Texture texture, float scale)
    {
        if (texture.BackendHandle is RasterTexture r && r.Owner == this || pending.ContainsKey(texture)) return;
        if (texture.Pixels is not null || texture.SvgText is not { } svg || texture.IsPlaceholder || Math.Max(texture.Width, texture.Height) <= 0)
        {
            Get(texture, scale); // nothing to draw, or nothing worth a thread
            return;
        }
        float fitted = FitScale(texture, Math.Max(scale, 0.01f));
        pending[texture] = (Task.Run(() =>
        {
            var bitmap = SvgRasterizer.Rasterize(svg, fitted, out var error);
            return (bitmap, error);
        }), fitted);
    }

    /// <summary>
    /// Uploads rasters the workers have finished, without waiting for the others, for about
    /// <paramref name="budgetMs"/> milliseconds (at least one), so a room's worth arriving at once does
    /// not stall a frame. A picture drawn before its turn is uploaded when it is drawn.
    /// </summary>
    public void UploadReady(double budgetMs = 3)
    {
        if (pending.Count == 0) return;
        foreach (var (texture, p) in pending)
            if (p.Work.IsCompleted) ready.Add(texture);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var texture in ready)
        {
            Finish(texture);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
        ready.Clear();
    }

    /// <summary>Waits for every raster still being drawn and uploads it.</summary>
    public void FinishAll()
    {
        foreach (var texture in pending.Keys.ToArray()) Finish(texture);
    }

    // Uploads a worker's raster (or the checker, after a log line, when it failed).
    private RasterTexture Finish(Texture texture)
    {
        pending.Remove(texture, out var p);
        var (bitmap, error) = p.Work.GetAwaiter().GetResult();
        RasterTexture? made = null;
        if (bitmap is null) Fail(texture, error ?? "unknown error");
        else
        {
            using (bitmap) made = Upload(texture, bitmap, p.Scale, quiet: false);
        }
        made ??= Checker();
        texture.BackendHandle = made;
        return made;
    }

    /// <summary>The raster of a texture drawn at <paramref name="drawnScale"/>, made or remade as needed.</summary>
    public RasterTexture Get(Texture texture, float drawnScale)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pending.ContainsKey(texture)) Finish(texture);
        if (texture.BackendHandle is RasterTexture r && r.Owner == this)
        {
            if (!r.CanGrow || !(drawnScale > r.Scale * GrowthBeforeRedraw)) return r;
            var bigger = Rasterize(texture, drawnScale, quiet: true);
            if (bigger is null)
            {
                r.CanGrow = false; // keep the sharpest we managed
                return r;
            }
            Release(r);
            texture.BackendHandle = bigger;
            return bigger;
        }
        var made = Rasterize(texture, Math.Max(drawnScale, 0.01f), quiet: false) ?? Checker();
        texture.BackendHandle = made;
        return made;
    }

    private RasterTexture? Rasterize(Texture texture, float scale, bool quiet)
    {
        if (texture.Pixels is { } pixels) return quiet ? null : FromPixels(texture, pixels);
        if (texture.SvgText is null || texture.IsPlaceholder) return null;

        if (Math.Max(texture.Width, texture.Height) <= 0) return quiet ? null : Fail(texture, "it has no size");
        scale = FitScale(texture, scale);
        var bitmap = SvgRasterizer.Rasterize(texture.SvgText, scale, out var error);
        if (bitmap is null) return quiet ? null : Fail(texture, error ?? "unknown error");
        using (bitmap) return Upload(texture, bitmap, scale, quiet);
    }

    // The scale a picture is rasterised at for the one asked: within the rasteriser's limit, and a whole
    // number of pixels across, so a strip tiles without a seam.
    private static float FitScale(Texture texture, float scale)
    {
        float longest = Math.Max(texture.Width, texture.Height);
        scale = Math.Min(scale, MaxRasterSide / longest);
        float fitted = MathF.Ceiling(texture.Width * scale - 0.001f) / texture.Width;
        if (fitted > 0 && longest * fitted <= MaxRasterSide) scale = fitted;
        return scale;
    }

    private RasterTexture? Upload(Texture texture, SKBitmap bitmap, float scale, bool quiet)
    {
        if (!TryUpload(texture, bitmap, quiet, out var native)) return null;
        var uv = new Vector2(scale / bitmap.Width, scale / bitmap.Height);
        return Keep(new RasterTexture(this, native, bitmap.Width, bitmap.Height, scale, uv, canGrow: true, shared: false));
    }

    private bool TryUpload(Texture texture, SKBitmap bitmap, bool quiet, out object native)
    {
        try
        {
            native = Upload(bitmap);
            RasterCount++;
            return true;
        }
        catch (InvalidOperationException e)
        {
            // The driver may refuse one big picture; the rest of the game still draws.
            native = null!;
            if (!quiet) Fail(texture, e.Message);
            return false;
        }
    }

    private RasterTexture? FromPixels(Texture texture, byte[] pixels)
    {
        int w = (int)texture.Width, h = (int)texture.Height;
        if (w <= 0 || h <= 0 || w != texture.Width || h != texture.Height || (long)w * h * 4 != pixels.Length)
            return Fail(texture, $"{pixels.Length} bytes of pixels do not make a {texture.Width}x{texture.Height} RGBA picture");
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        if (!TryUpload(texture, bitmap, quiet: false, out var native)) return null;
        return Keep(new RasterTexture(this, native, w, h, 1f, new Vector2(1f / w, 1f / h), canGrow: false, shared: false));
    }

    private RasterTexture? Fail(Texture texture, string why)
    {
        log.Warn($"cannot draw picture \"{texture.Name}\": {why}; showing a checker in its place");
        return null;
    }

    private RasterTexture Keep(RasterTexture r)
    {
        owned.Add(r);
        return r;
    }

    /// <summary>The checker drawn for a picture that cannot be shown; it stretches over the whole source.</summary>
    private RasterTexture Checker()
    {
        if (checker is not null) return checker;
        int side = CheckerCells * CheckerCellPixels;
        using var bitmap = MakeChecker(side, CheckerCellPixels);
        // Texture coordinates per source pixel vary by picture, so the checker maps 0..1 over any source:
        // see UvFor.
        checker = new RasterTexture(this, Upload(bitmap), side, side, 1f, Vector2.Zero, canGrow: false, shared: true);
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
            var native = Upload(bitmap);
            RasterCount++;
            return Keep(new RasterTexture(this, native, bitmap.Width, bitmap.Height, 1f, new Vector2(1f / bitmap.Width, 1f / bitmap.Height), canGrow: false, shared: false));
        }
        catch (InvalidOperationException e)
        {
            log.Warn($"cannot draw {what}: {e.Message}");
            return null;
        }
    }

    /// <summary>Frees a raster given by <see cref="Adopt"/>.</summary>
    internal void Free(RasterTexture raster)
    {
        if (!disposed && raster.Owner == this) Release(raster);
    }

    /// <summary>Turns a premultiplied RGBA8888 bitmap into the backend's object (the bitmap is disposed after).</summary>
    protected abstract object Upload(SKBitmap bitmap);

    /// <summary>Frees a backend object.</summary>
    protected abstract void ReleaseNative(object native);

    private void Release(RasterTexture r)
    {
        if (r.Shared) return;
        owned.Remove(r);
        ReleaseNative(r.Native);
    }

    /// <summary>Frees every raster and stops listening for new textures.</summary>
    public void Dispose()
    {
        if (disposed) return;
        text?.Dispose();
        disposed = true;
        if (tracked is not null) tracked.TextureLoaded -= OnTextureLoaded;
        // Rasters still being drawn are freed when they are done; nobody will upload them now.
        foreach (var (work, _) in pending.Values) work.ContinueWith(static t => t.Result.Bitmap?.Dispose(), System.Threading.Tasks.TaskScheduler.Default);
        pending.Clear();
        foreach (var r in owned) ReleaseNative(r.Native);
        owned.Clear();
        if (checker is not null) ReleaseNative(checker.Native);
        checker = null;
        GC.SuppressFinalize(this);
    }
}
