using System.Globalization;
using System.Numerics;
using Platform.Storage;

namespace Platform.Input;

/// <summary>
/// Pointer, back-key and focus events read from a text file, handed to the world at the frames the file
/// names. One event a line, frames counted from 1 (the first frame stepped), positions in window pixels
/// with the origin at the top-left, as in a screenshot (flipped to the engine's bottom-left when polled):
/// <code>
/// # comment
/// &lt;frame&gt; down &lt;pointer&gt; &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; move &lt;pointer&gt; &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; up &lt;pointer&gt; &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; drag &lt;pointer&gt; &lt;x1&gt; &lt;y1&gt; &lt;x2&gt; &lt;y2&gt; &lt;frames&gt;   down, then evenly spaced moves over &lt;frames&gt; frames, up one frame later
/// &lt;frame&gt; tap &lt;pointer&gt; &lt;x&gt; &lt;y&gt;                          down, and up the frame after
/// &lt;frame&gt; back
/// &lt;frame&gt; pause | &lt;frame&gt; resume                         the app loses / regains focus
/// </code>
/// Lines need not be in frame order; events of one frame keep the order of the file. A point off the
/// window is kept on its edge, as a finger on a touch screen would be.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>The most a script file may hold: some forty thousand lines, far more than a test plays.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string Actions = "down, move, up, drag, tap, back, pause or resume";
    // Bounds that keep a typo from asking for billions of frames (a day at 60 frames a second, ample).
    private const int MaxFrame = 60 * 60 * 60 * 24, MaxDragFrames = 60 * 60 * 10;

    // One entry a line, in file order; a drag or a tap gives its events as their frames come, so a long
    // drag costs one entry, not one per frame.
    private readonly Line[] lines;
    private readonly int[] sent;
    private readonly PriorityQueue<int, (int Frame, int Order)> due;

    private ScriptedInput(Line[] lines)
    {
        this.lines = lines;
        sent = new int[lines.Length];
        due = new PriorityQueue<int, (int Frame, int Order)>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            due.Enqueue(i, (lines[i].Frame, i));
            LastFrame = Math.Max(LastFrame, lines[i].Frame + lines[i].EventCount - 1);
        }
    }

    /// <summary>The frame of the last event (0 when there is none).</summary>
    public int LastFrame { get; }

    /// <summary>Reads a script; a bad line throws a <see cref="FormatException"/> "name:line: what".</summary>
    public static ScriptedInput Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Line>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            int hash = raw.IndexOf('#');
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0) continue;
            list.Add(ParseLine(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), new Where(sourceName, lineNumber)));
        }
        return new ScriptedInput(list.ToArray());
    }

    /// <summary>
    /// Reads a script file (see <see cref="Parse"/>). Only a regular file of at most <see cref="MaxFileBytes"/>
    /// is read: anything else, a pipe or /dev/zero say, is an <see cref="IOException"/> that says what it is.
    /// </summary>
    public static ScriptedInput Load(string path) => Parse(SafeFile.ReadAllText(path, MaxFileBytes, "an input script"), path);

    /// <inheritdoc/>
    public void Poll(InputSystem input)
    {
        int frame = input.World.Time.FrameCount;
        // Events of frames already gone (a source added late) come at once rather than never; events of
        // one frame come in the order of their lines.
        while (due.TryPeek(out int index, out var at) && at.Frame <= frame)
        {
            due.Dequeue();
            ref readonly var line = ref lines[index];
            int k = sent[index]++;
            if (k + 1 < line.EventCount) due.Enqueue(index, (line.Frame + k + 1, index));
            line.Event(k).HandTo(input);
        }
    }

    private static Line ParseLine(string[] t, Where at)
    {
        if (!int.TryParse(t[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
            throw at.Error($"bad frame number \"{Shorten(t[0])}\"");
        if (frame < 1) throw at.Error($"frame {frame} is before the first frame (frames count from 1)");
        if (frame > MaxFrame) throw at.Error($"frame {frame} is too far (at most {MaxFrame})");
        if (t.Length < 2) throw at.Error($"missing action after the frame number (expected {Actions})");
        string action = t[1];
        switch (action)
        {
            case "down":
            case "move":
            case "up":
            {
                Expect(t, at, "<pointer> <x> <y>", 3);
                var phase = action == "down" ? PointerPhase.Down : action == "move" ? PointerPhase.Move : PointerPhase.Up;
                var p = Point(t, 3, at);
                return new Line(frame, ScriptEventKind.PointerAction, Shape.Single, Id(t, 2, at), p, p, 0, phase);
            }
            case "tap":
            {
                Expect(t, at, "<pointer> <x> <y>", 3);
                int id = Id(t, 2, at);
                var p = Point(t, 3, at);
                return new Line(frame, ScriptEventKind.PointerAction, Shape.Tap, id, p, p, 0, PointerPhase.Down);
            }
            case "drag":
            {
                Expect(t, at, "<pointer> <x1> <y1> <x2> <y2> <frames>", 6);
                int id = Id(t, 2, at);
                var from = Point(t, 3, at);
                var to = Point(t, 5, at);
                int frames = Int(t, 7, at, "frame count");
                if (frames < 1) throw at.Error($"a drag needs at least 1 frame of moves, not {frames}");
                if (frames > MaxDragFrames) throw at.Error($"a drag of {frames} frames is too long (at most {MaxDragFrames})");
                return new Line(frame, ScriptEventKind.PointerAction, Shape.Drag, id, from, to, frames, PointerPhase.Down);
            }
            case "back":
                Expect(t, at, "", 0);
                return new Line(frame, ScriptEventKind.Back, Shape.Single, 0, default, default, 0, default);
            case "pause":
            case "resume":
                Expect(t, at, "", 0);
                return new Line(frame, action == "pause" ? ScriptEventKind.Pause : ScriptEventKind.Resume, Shape.Single, 0, default, default, 0, default);
            default:
                throw at.Error($"unknown action \"{Shorten(action)}\" (expected {Actions})");
        }
    }

    private static void Expect(string[] t, Where at, string usage, int count)
    {
        int have = t.Length - 2;
        if (have == count) return;
        string form = usage.Length == 0 ? $"\"{Shorten(t[1])}\" takes no numbers" : $"\"{Shorten(t[1])}\" takes {usage}";
        throw at.Error(have < count ? $"missing numbers: {form}" : $"too many numbers: {form}");
    }

    private static int Id(string[] t, int i, Where at)
    {
        int id = Int(t, i, at, "pointer id");
        return id >= 0 ? id : throw at.Error($"pointer id {id} is negative");
    }

    private static int Int(string[] t, int i, Where at, string what) =>
        int.TryParse(t[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw at.Error($"bad {what} \"{Shorten(t[i])}\" (expected a whole number)");

    private static Vector2 Point(string[] t, int i, Where at) => new(Float(t, i, at), Float(t, i + 1, at));

    private static float Float(string[] t, int i, Where at) =>
        float.TryParse(t[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw at.Error($"bad number \"{Shorten(t[i])}\"");

    // A token pasted whole into a message could be a megabyte of garbage; its start shows what it is.
    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private readonly record struct Where(string Source, int Line)
    {
        // A control character copied from a broken file would garble the one line that reports it.
        public FormatException Error(string what) => new($"{Source}:{Line}: {Printable(what)}");

        private static string Printable(string s) =>
            s.Any(char.IsControl) ? string.Concat(s.Select(c => char.IsControl(c) ? $"\\x{(int)c:x2}" : c.ToString())) : s;
    }

    private enum Shape : byte { Single, Tap, Drag }

    /// <summary>
    /// One line of the script. Its k-th event comes at <c>Frame + k</c>: a tap is down then up; a drag is
    /// down, <c>Moves</c> evenly spaced moves, then up one frame after the last move.
    /// </summary>
    private readonly record struct Line(int Frame, ScriptEventKind Kind, Shape Shape, int Pointer, Vector2 From, Vector2 To, int Moves, PointerPhase Phase)
    {
        public int EventCount => Shape switch { Shape.Tap => 2, Shape.Drag => Moves + 2, _ => 1 };

        public ScriptEvent Event(int k) => Shape switch
        {
            Shape.Single => new ScriptEvent(Kind, Pointer, Phase, From),
            Shape.Tap => new ScriptEvent(Kind, Pointer, k == 0 ? PointerPhase.Down : PointerPhase.Up, From),
            _ when k == 0 => new ScriptEvent(Kind, Pointer, PointerPhase.Down, From),
            _ when k <= Moves => new ScriptEvent(Kind, Pointer, PointerPhase.Move, Vector2.Lerp(From, To, (float)k / Moves)),
            _ => new ScriptEvent(Kind, Pointer, PointerPhase.Up, To),
        };
    }
}
