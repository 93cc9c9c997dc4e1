using Desktop.Imaging;
using Platform.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Desktop.Window;

/// <summary>
/// The game's window: a resizable Raylib window that keeps the world's screen size current, turns the
/// mouse into pointer 0, Escape into the back key and F11 into full screen, pauses the world while it is
/// minimised or has lost focus, draws the world's draw list and plays its sound.
/// A frame is <see cref="BeginFrame"/>, the steps the world owes (none, one or a few), <see cref="Draw"/>,
/// optional screenshots, then <see cref="Present"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>The window's size when it opens.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly World world;
    private bool hadFocus;
    private bool windowPaused;
    private int targetFrameRate = -1;
    private bool disposed;

    private DesktopWindow(World world, RaylibFramePainter painter, RaylibAudioOutput? audio)
    {
        this.world = world;
        Painter = painter;
        Audio = audio;
        Input = new WindowInput();
    }

    /// <summary>Draws the world.</summary>
    public RaylibFramePainter Painter { get; }

    /// <summary>The sound output, or null when there is no audio device.</summary>
    public RaylibAudioOutput? Audio { get; }

    /// <summary>The mouse, the back key and the focus as an input source (the caller adds it to the world's input).</summary>
    public WindowInput Input { get; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool ShouldClose
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this); // the native window is gone
            return Raylib.WindowShouldClose();
        }
    }

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return Raylib.GetFrameTime();
        }
    }

    /// <summary>
    /// Opens the audio device (silent after one log line when there is none) and the window at 60 frames per
    /// second. Null, after a log line, when no window can be opened (no display).
    /// <para><paramref name="whileOpening"/>, when given, is called once the display is known to be there and
    /// the sound is on, and the window opens while the work it started runs: the two take about as long.
    /// From that call until the work is done the window touches nothing of the world, nor of the painter the
    /// work is handed (the window's <see cref="Painter"/>, which may <see cref="Rendering.FramePainter.Prepare"/>
    /// the first frame meanwhile), so the work may use both on another thread; Open waits for it before it
    /// returns, and its fault, if any, comes out here.</para>
    /// </summary>
    public static DesktopWindow? Open(World world, string title, int width = DefaultWidth, int height = DefaultHeight,
        Func<RaylibFramePainter, Task>? whileOpening = null)
    {
        RaylibAudioOutput? audio;
        Task? meanwhile;
        // Made before the window: it touches no graphics until its first upload.
        var painter = new RaylibFramePainter(world.Log);
        using (var probe = DisplayProbe.Open(out var reason))
        {
            if (probe is null)
            {
                world.Log.Error($"cannot open a window: {reason}; --headless runs without one");
                return null;
            }
            // Before the work starts, so that sounds that begin with a scene reach the device.
            audio = RaylibAudioOutput.Open(world.Log);
            world.Audio.Output = audio;
            meanwhile = whileOpening?.Invoke(painter);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
        }
        DesktopWindow? window = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            window = new DesktopWindow(world, painter, audio);
        }
        try
        {
            meanwhile?.GetAwaiter().GetResult();
        }
        catch
        {
            if (window is not null) window.Dispose();
            else
            {
                painter.Textures.Dispose();
                CloseAudio(world, audio);
            }
            throw;
        }
        if (window is null)
        {
            painter.Textures.Dispose(); // what it started meanwhile: nothing was uploaded yet
            CloseAudio(world, audio);
            world.Log.Error("cannot open a window; --headless runs without one");
            return null;
        }
        Raylib.SetTargetFPS(world.TargetFrameRate);
        world.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        window.Painter.Textures.BaseScale = world.Screen.Height / 10f / 100f;
        return window;
    }

    private static void CloseAudio(World world, RaylibAudioOutput? audio)
    {
        if (world.Audio.Output == audio) world.Audio.Output = null;
        audio?.Dispose();
    }

    /// <summary>Reads the window's state before the frame's steps: keys, size, mouse, pause.</summary>
    public void BeginFrame()
    {
        // Raylib's press queue, not its key states: a tap shorter than a frame still counts.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.F11) Raylib.ToggleBorderlessWindowed();
            else if (key == (int)KeyboardKey.Escape) Input.Back();
        }
        world.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Input.Read(world.Screen);
        if (world.TargetFrameRate != targetFrameRate)
        {
            targetFrameRate = world.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
        }

        bool focused = Raylib.IsWindowFocused();
        hadFocus |= focused;
        // Some desktops (and a bare X server) never give a new window focus: only a loss counts.
        bool paused = Raylib.IsWindowMinimized() || (hadFocus && !focused);
        // Only a change of the window's own state counts, so a scripted pause is not undone at once.
        if (paused != windowPaused) Input.Focus(lost: paused);
        windowPaused = paused;
    }

    /// <summary>Draws the world's current draw list.</summary>
    public void Draw()
    {
        Raylib.BeginDrawing();
        Painter.Paint(world.Render.DrawList, world.Screen.Width, world.Screen.Height);
    }

    /// <summary>Saves the frame just drawn (between <see cref="Draw"/> and <see cref="Present"/>) as a PNG.</summary>
    public unsafe void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new IOException("the window's pixels could not be read back");
            using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var dst = new Span<byte>((void*)bitmap.GetPixels(), image.Width * image.Height * 4);
            new ReadOnlySpan<byte>(image.Data, dst.Length).CopyTo(dst);
            for (int i = 3; i < dst.Length; i += 4) dst[i] = 255; // the window is opaque; its alpha channel is not
            PngFile.Save(bitmap, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Shows the frame, waits for the frame rate, reads new input and feeds the sound.</summary>
    public void Present()
    {
        Raylib.EndDrawing();
        Audio?.Update();
    }

    /// <summary>Frees the textures, the sound and the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (world.Audio.Output == Audio) world.Audio.Output = null;
        Painter.Textures.Dispose();
        Audio?.Dispose();
        Raylib.CloseWindow();
    }
}
