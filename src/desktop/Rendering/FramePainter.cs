using System.Numerics;
using Platform.Engine;
using Platform.Render;
using Platform.UI.Text;

namespace Desktop.Rendering;

/// <summary>
/// Walks a frame's draw list and hands each backend ready-made window-pixel geometry, so the window and
/// the software renderer share every bit of the world-to-screen arithmetic and differ only in how they
/// put pixels down. Passes clear their rectangle when asked and clip their items to it; the target is
/// cleared to black first only where no pass clears it. The list is walked twice: once to ask the
/// texture store for every raster the frame shows (so that all missing ones are made at once), then to draw.
/// </summary>
public abstract class FramePainter
{
    /// <summary>Sprites have 100 source pixels per world unit.</summary>
    public const float SourcePixelsPerUnit = 100f;

    private Vector2[] linePoints = new Vector2[64];

    /// <summary>Creates a painter drawing textures from <paramref name="textures"/>.</summary>
    protected FramePainter(TextureStore textures) => Textures = textures;

    /// <summary>Where the rasters come from.</summary>
    public TextureStore Textures { get; }

    /// <summary>Draws the list onto a target of the given size.</summary>
    public void Paint(DrawList list, int screenWidth, int screenHeight)
    {
        UpdateBaseScale(list, screenHeight);
        Textures.BeginFrame();
        Textures.Text.BeginFrame();
        foreach (ref readonly var pass in list.Passes)
        {
            var view = new ViewMapping(pass, screenHeight);
            foreach (ref readonly var item in list.ItemsOf(pass))
                if (item.Kind is not (DrawKind.Line or DrawKind.Text)) VisitQuad(view, item, draw: false);
        }
        Textures.Realize();

        BeginFrame(screenWidth, screenHeight, clear: !CoveredByFirstPass(list, screenWidth, screenHeight));
        var all = list.LinePoints;
        foreach (ref readonly var pass in list.Passes)
        {
            var view = new ViewMapping(pass, screenHeight);
            BeginPass(view.ScissorRect, pass.Clear ? pass.Background : null);
            foreach (ref readonly var item in list.ItemsOf(pass))
            {
                if (item.Kind == DrawKind.Line) PaintLine(view, item, all);
                else if (item.Kind == DrawKind.Text) PaintText(view, item);
                else VisitQuad(view, item, draw: true);
            }
            EndPass();
        }
        EndFrame();
        Textures.Text.DropAhead();
        Textures.EndFrame();
    }

    /// <summary>
    /// Starts on worker threads the rasters a frame of <paramref name="list"/> would draw, and draws nothing:
    /// the next <see cref="Paint"/> only waits for them. It touches no backend, so it may run on another
    /// thread while the backend starts, as long as nothing else uses this painter meanwhile.
    /// </summary>
    public void Prepare(DrawList list, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        UpdateBaseScale(list, screenHeight);
        Textures.BeginPrepare();
        foreach (ref readonly var pass in list.Passes)
        {
            var view = new ViewMapping(pass, screenHeight);
            foreach (ref readonly var item in list.ItemsOf(pass))
            {
                if (item.Kind == DrawKind.Text)
                {
                    // Drawing text blocks took a first frame some 10 ms on the main thread: done here, it only uploads them.
                    if (item.Text is { } layout && item.Color.A > 0 && layout.Glyphs.Count > 0)
                        Textures.Text.DrawAhead(layout, TextScale(view, item, layout));
                }
                else if (item.Kind != DrawKind.Line) VisitQuad(view, item, draw: false);
            }
        }
        Textures.StartWanted();
    }

    // Clearing the whole target and then the first camera's whole view is the same pixels twice.
    private static bool CoveredByFirstPass(DrawList list, int screenWidth, int screenHeight)
    {
        if (list.PassCount == 0) return false;
        ref readonly var first = ref list.Passes[0];
        if (!first.Clear || first.Background.A < 1) return false;
        var r = new ViewMapping(first, screenHeight).ScissorRect;
        return r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Z >= screenWidth - 0.5f && r.Y + r.W >= screenHeight - 0.5f;
    }

    private void UpdateBaseScale(DrawList list, int screenHeight)
    {
        float best = 0;
        foreach (ref readonly var pass in list.Passes)
        {
            if (pass.Camera is null) continue; // the UI's pass: one unit a pixel, no guide to the world's pictures
            best = MathF.Max(best, new ViewMapping(pass, screenHeight).PixelsPerUnit.Y / SourcePixelsPerUnit);
        }
        if (best > 0) Textures.BaseScale = best;
    }

    // Asks for (draw false) or draws (draw true) one sprite or quad item.
    private void VisitQuad(in ViewMapping view, in DrawItem item, bool draw)
    {
        if (item.Color.A <= 0) return;
        if (item.Texture is null)
        {
            if (!draw) return;
            // A plain coloured rectangle: any source rectangle with area will do.
            var plain = item;
            plain.Uv = new RectF(0, 0, 1, 1);
            if (TexturedQuad.TryBuild(view, plain, Vector2.One, out var solid)) DrawQuad(null, solid, item.Color);
            return;
        }
        var entry = Textures.Want(item.Texture, TexturedQuad.DrawnScale(view, item));
        if (!entry.Tiled)
        {
            if (!draw) return;
            var raster = Textures.RasterOf(entry);
            if (TexturedQuad.TryBuild(view, item, TextureStore.UvFor(item.Texture, raster), out var quad))
                DrawQuad(raster, quad, item.Color);
            return;
        }
        // In columns: texture coordinates run 0..1 over the whole raster, and each column in view is its
        // own slice of the quad.
        var uvPerSource = new Vector2(entry.Scale / entry.PixelWidth, entry.Scale / entry.PixelHeight);
        if (!TexturedQuad.TryBuild(view, item, uvPerSource, out var whole)) return;
        float width = entry.PixelWidth;
        var clip = view.ScissorRect;
        for (int c = 0; c < entry.Columns; c++)
        {
            var (ownFrom, ownTo) = entry.ColumnSpan(c);
            var (from, w) = entry.ColumnRaster(c);
            if (!whole.TrySlice(ownFrom / width, ownTo / width, from / width, width / w, out var slice)) continue;
            var box = slice.ScreenBox;
            if (box.X >= clip.X + clip.Z || box.X + box.Z <= clip.X || box.Y >= clip.Y + clip.W || box.Y + box.W <= clip.Y) continue;
            if (!draw) Textures.WantTile(entry, c);
            else DrawQuad(Textures.RasterOf(entry, c), slice, item.Color);
        }
    }

    // A text block: its raster, drawn at the size it is shown, laid over the item's box with the glyphs'
    // overhang around it.
    // Raster pixels per layout unit of a text block as drawn.
    private static float TextScale(in ViewMapping view, in DrawItem item, TextLayout layout)
    {
        var box = layout.BoxSize;
        var ppu = view.PixelsPerUnit;
        float sx = box.X > 0 ? MathF.Abs(item.Size.X) * ppu.X / box.X : 0;
        float sy = box.Y > 0 ? MathF.Abs(item.Size.Y) * ppu.Y / box.Y : 0;
        return MathF.Max(sx, sy);
    }

    private void PaintText(in ViewMapping view, in DrawItem item)
    {
        if (item.Text is not { } layout || item.Color.A <= 0 || layout.Glyphs.Count == 0) return;
        var box = layout.BoxSize;
        var ppu = view.PixelsPerUnit;
        if (Textures.Text.Get(layout, TextScale(view, item, layout)) is not { } text) return;
        var raster = text.Raster;
        var pixels = new Vector2(raster.PixelWidth, raster.PixelHeight);
        // The box's pivot point in raster pixels (y down), then the raster's own pivot and size in item units.
        var pivotPx = text.Origin + new Vector2(item.Pivot.X * box.X, (1 - item.Pivot.Y) * box.Y) * text.Scale;
        var quad = item;
        quad.Kind = DrawKind.Sprite;
        quad.Size = new Vector2(
            box.X > 0 ? item.Size.X * pixels.X / (box.X * text.Scale) : 0,
            box.Y > 0 ? item.Size.Y * pixels.Y / (box.Y * text.Scale) : 0);
        quad.Pivot = new Vector2(pivotPx.X / pixels.X, 1 - pivotPx.Y / pixels.Y);
        quad.Uv = new RectF(0, 0, pixels.X, pixels.Y);
        if (TexturedQuad.TryBuild(view, quad, new Vector2(1f / pixels.X, 1f / pixels.Y), out var drawn))
            DrawQuad(raster, drawn, item.Color);
    }

    private void PaintLine(in ViewMapping view, in DrawItem item, ReadOnlySpan<Vector2> all)
    {
        if (item.LineCount < 2 || item.Color.A <= 0 || item.LineStart < 0 || item.LineStart + item.LineCount > all.Length) return;
        if (linePoints.Length < item.LineCount) linePoints = new Vector2[item.LineCount * 2];
        var src = all.Slice(item.LineStart, item.LineCount);
        for (int i = 0; i < src.Length; i++) linePoints[i] = view.ToScreen(src[i]);
        float width = MathF.Max(1f, view.LengthToScreen(item.LineWidth));
        DrawLine(linePoints.AsSpan(0, item.LineCount), width, item.Color);
    }

    /// <summary>Starts a frame; the target is cleared to black when <paramref name="clear"/> (the first pass does not cover it).</summary>
    protected abstract void BeginFrame(int screenWidth, int screenHeight, bool clear);

    /// <summary>Starts a pass clipped to <paramref name="scissor"/> (top-down x, y, width, height), cleared when a colour is given.</summary>
    protected abstract void BeginPass(Vector4 scissor, Color? clear);

    /// <summary>
    /// Draws a textured (or, with no raster, plain) quad tinted by <paramref name="tint"/>. A raster that is
    /// <see cref="RasterTexture.Opaque"/> under an opaque tint may be drawn without blending.
    /// </summary>
    protected abstract void DrawQuad(RasterTexture? raster, in TexturedQuad quad, Color tint);

    /// <summary>Draws a thick line strip through window points.</summary>
    protected abstract void DrawLine(ReadOnlySpan<Vector2> points, float width, Color color);

    /// <summary>Ends a pass.</summary>
    protected abstract void EndPass();

    /// <summary>Ends a frame.</summary>
    protected abstract void EndFrame();
}
