using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace App.Tests;

/// <summary>
/// A play of the game scene through the app itself, headless, driven by a scripted input file. Gestures
/// are written in world points of the active room and turned into window pixels with its camera as an
/// earlier run of the same script left it (runs repeat exactly: fixed frame time, seed 0). Every run must
/// exit cleanly and log no warning or error.
/// </summary>
public sealed class ScriptedPlay : IDisposable
{
    private const int ScreenHeight = 720;
    private readonly TempFolder temp = new();
    private readonly List<string> lines = [];
    private readonly string scene;
    private World? last;
    private int runs;
    private string? startData;   // the data folder a session starts from (none: a fresh one)
    private string? lastData;

    /// <summary>A play that starts in <paramref name="scene"/> (the airport's rooms unless told).</summary>
    public ScriptedPlay(string scene = "game") => this.scene = scene;

    /// <summary>The next frame a gesture starts at.</summary>
    public int Frame { get; private set; } = 1;

    /// <summary>The script so far, as the app reads it.</summary>
    public string Script => string.Join("\n", lines) + "\n";

    /// <summary>What the latest run logged.</summary>
    public string Log { get; private set; } = "";

    /// <summary>The world as the latest run left it.</summary>
    public World World => last ?? throw new InvalidOperationException("nothing has run yet");

    /// <summary>Plays the script so far up to (not including) <see cref="Frame"/> and returns the world there.</summary>
    public World Run()
    {
        var script = temp.Combine("play.txt");
        File.WriteAllText(script, Script);
        // Every run of a session starts from the same saved data, as the first run of it did.
        var data = temp.Combine("data-" + (runs++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (startData is not null) CopyFolder(startData, data);
        lastData = data;
        var stderr = new StringWriter();
        World? end = null;
        int code = GameApp.Run(
            ["--headless", "--scene", scene, "--frames", (Frame - 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--input", script, "--data-dir", data],
            new StringWriter(), stderr, w => end = w);
        Assert.True(code == 0, $"exit code {code}:\n{stderr}\nscript:\n{Script}");
        var log = Log = stderr.ToString();
        Assert.False(log.Contains("[error]") || log.Contains("[warn]"), log);
        last = end ?? throw new InvalidOperationException("the app did not show its world");
        return last;
    }

    /// <summary>Every run starts from a copy of the data folder <paramref name="folder"/> (prepared by the test).</summary>
    public ScriptedPlay From(string folder)
    {
        startData = folder;
        return this;
    }

    /// <summary>The back key.</summary>
    public ScriptedPlay Back()
    {
        lines.Add(FormattableString.Invariant($"{Frame} back"));
        Frame++;
        return this;
    }

    /// <summary>Starts the app again from its first frame with an empty script, keeping the data folder.</summary>
    public ScriptedPlay Restart()
    {
        startData = lastData ?? throw new InvalidOperationException("nothing has run yet");
        lines.Clear();
        Frame = 1;
        last = null;
        return this;
    }

    /// <summary>A tap on the middle of a control on the screen's overlay.</summary>
    public ScriptedPlay TapControl(Node control)
    {
        var layout = control.GetComponent<Platform.UI.RectTransform>()?.Layout
            ?? throw new InvalidOperationException($"'{control.Path}' is not laid out on a canvas");
        var at = layout.ScreenCenter;
        return TapPixels(at.X, ScreenHeight - at.Y);
    }

    /// <summary>Lets frames pass.</summary>
    public ScriptedPlay Wait(int frames)
    {
        Frame += frames;
        return this;
    }

    /// <summary>Finger down at a world point, moved evenly to another over <paramref name="moves"/> frames, held still, and up.</summary>
    public ScriptedPlay Drag(Vector2 from, Vector2 to, int moves = 30, int hold = 20)
    {
        Down(from);
        for (int i = 1; i <= moves; i++) Move(Vector2.Lerp(from, to, i / (float)moves));
        Wait(hold);
        return Up(to);
    }

    /// <summary>A tap: down and up on the next frame.</summary>
    public ScriptedPlay Tap(Vector2 at)
    {
        Down(at);
        return Up(at);
    }

    /// <summary>A quick swipe across the window (pixels), which pans the view and flings it on.</summary>
    public ScriptedPlay SwipePixels(float x1, float x2, float y = 150, int moves = 10)
    {
        lines.Add(FormattableString.Invariant($"{Frame} drag 0 {x1} {y} {x2} {y} {moves}"));
        Frame += moves + 2;
        return this;
    }

    /// <summary>A tap on a window pixel (top-left origin), for controls on the screen's overlay.</summary>
    /// <summary>A drag in window pixels (origin top left) over <paramref name="moves"/> frames.</summary>
    public ScriptedPlay DragPixels(float x1, float y1, float x2, float y2, int moves = 12)
    {
        lines.Add(FormattableString.Invariant($"{Frame} drag 0 {x1} {y1} {x2} {y2} {moves}"));
        Frame += moves + 2;
        return this;
    }

    public ScriptedPlay TapPixels(float x, float y)
    {
        lines.Add(FormattableString.Invariant($"{Frame} tap 0 {x} {y}"));
        Frame += 2;
        return this;
    }

    /// <summary>Pointer 0 down at a world point; the next gesture starts a frame later.</summary>
    public ScriptedPlay Down(Vector2 at) => Event("down", at);

    /// <summary>Pointer 0 moved to a world point.</summary>
    public ScriptedPlay Move(Vector2 at) => Event("move", at);

    /// <summary>Pointer 0 up at a world point.</summary>
    public ScriptedPlay Up(Vector2 at) => Event("up", at);

    /// <summary>Pointer 0 moved to a window pixel (top-left origin), for fingers off the room's picture.</summary>
    public ScriptedPlay MovePixels(float x, float y)
    {
        lines.Add(FormattableString.Invariant($"{Frame} move 0 {x} {y}"));
        Frame++;
        return this;
    }

    private ScriptedPlay Event(string what, Vector2 at)
    {
        var camera = ActiveRoom(World).Camera!;
        var s = camera.WorldToScreen(new Vector3(at, 0));
        lines.Add(FormattableString.Invariant($"{Frame} {what} 0 {s.X:0.###} {ScreenHeight - s.Y:0.###}"));
        Frame++;
        return this;
    }

    // ---- looking at the world ----

    /// <summary>The room being shown.</summary>
    public static InteractiveSystem ActiveRoom(World world) =>
        SceneManager.Of(world).CurrentISystem is { } room
            ? room
            : throw new InvalidOperationException("no active room in this world");

    /// <summary>The component of type T on the node at a path ("CheckIn/Holdall").</summary>
    public static T Get<T>(World world, string path) where T : class =>
        world.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    /// <summary>The middle of an entity's box.</summary>
    public static Vector2 Middle(IEntity e) => new((e.Left + e.Right) / 2, (e.Bottom + e.Top) / 2);

    /// <summary>The world x, y of an entity's node.</summary>
    public static Vector2 At(IEntity e) => new(e.Node.Position.X, e.Node.Position.Y);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => temp.Dispose();
}
