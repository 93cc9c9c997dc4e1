using System.Globalization;
using System.Numerics;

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
/// Lines need not be in frame order; events of one frame keep the order of the file.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private const string Actions = "down, move, up, drag, tap, back, pause or resume";
    // Bounds that keep a typo from asking for billions of events (a day at 60 frames a second, ample).
    private const int MaxFrame = 60 * 60 * 60 * 24, MaxDragFrames = 60 * 60 * 10;
    private readonly Event[] events;
    private int next;

    private ScriptedInput(Event[] events)
    {
        this.events = events;
        LastFrame = events.Length == 0 ? 0 : events[^1].Frame;
    }

    /// <summary>The frame of the last event (0 when there is none).</summary>
    public int LastFrame { get; }

    /// <summary>Reads a script; a bad line throws a <see cref="FormatException"/> "name:line: what".</summary>
    public static ScriptedInput Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Event>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            int hash = raw.IndexOf('#');
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0) continue;
            ParseLine(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), new Where(sourceName, lineNumber), list);
        }
        // A stable sort: OrderBy keeps the file's order within a frame.
        return new ScriptedInput(list.OrderBy(static e => e.Frame).ToArray());
    }

    /// <summary>Reads a script file (see <see cref="Parse"/>); the file's own errors throw as IO exceptions do.</summary>
    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path), path);

    /// <inheritdoc/>
    public void Poll(InputSystem input)
    {
        var world = input.World;
        int frame = world.Time.FrameCount;
        float height = world.Screen.Height;
        // Events of frames already gone (a source added late) come at once rather than never.
        while (next < events.Length && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.Pointer:
                    input.Enqueue(new PointerEvent(e.Pointer, new Vector2(e.Position.X, height - e.Position.Y), e.Phase));
                    break;
                case Kind.Back:
                    input.PressBack();
                    break;
                case Kind.Pause:
                    world.SetPaused(true);
                    break;
                case Kind.Resume:
                    world.SetPaused(false);
                    break;
            }
        }
    }

    private static void ParseLine(string[] t, Where at, List<Event> list)
    {
        if (!int.TryParse(t[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
            throw at.Error($"bad frame number \"{t[0]}\"");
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
                list.Add(Event.OfPointer(frame, Id(t, 2, at), Point(t, 3, at), phase));
                break;
            }
            case "tap":
            {
                Expect(t, at, "<pointer> <x> <y>", 3);
                int id = Id(t, 2, at);
                var p = Point(t, 3, at);
                list.Add(Event.OfPointer(frame, id, p, PointerPhase.Down));
                list.Add(Event.OfPointer(frame + 1, id, p, PointerPhase.Up));
                break;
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
                list.Add(Event.OfPointer(frame, id, from, PointerPhase.Down));
                for (int k = 1; k <= frames; k++)
                    list.Add(Event.OfPointer(frame + k, id, Vector2.Lerp(from, to, (float)k / frames), PointerPhase.Move));
                list.Add(Event.OfPointer(frame + frames + 1, id, to, PointerPhase.Up));
                break;
            }
            case "back":
                Expect(t, at, "", 0);
                list.Add(new Event(frame, Kind.Back, 0, default, default));
                break;
            case "pause":
            case "resume":
                Expect(t, at, "", 0);
                list.Add(new Event(frame, action == "pause" ? Kind.Pause : Kind.Resume, 0, default, default));
                break;
            default:
                throw at.Error($"unknown action \"{action}\" (expected {Actions})");
        }
    }

    private static void Expect(string[] t, Where at, string usage, int count)
    {
        int have = t.Length - 2;
        if (have == count) return;
        string form = usage.Length == 0 ? $"\"{t[1]}\" takes no numbers" : $"\"{t[1]}\" takes {usage}";
        throw at.Error(have < count ? $"missing numbers: {form}" : $"too many numbers: {form}");
    }

    private static int Id(string[] t, int i, Where at)
    {
        int id = Int(t, i, at, "pointer id");
        return id >= 0 ? id : throw at.Error($"pointer id {id} is negative");
    }

    private static int Int(string[] t, int i, Where at, string what) =>
        int.TryParse(t[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw at.Error($"bad {what} \"{t[i]}\" (expected a whole number)");

    private static Vector2 Point(string[] t, int i, Where at) => new(Float(t, i, at), Float(t, i + 1, at));

    private static float Float(string[] t, int i, Where at) =>
        float.TryParse(t[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw at.Error($"bad number \"{t[i]}\"");

    private readonly record struct Where(string Source, int Line)
    {
        public FormatException Error(string what) => new($"{Source}:{Line}: {what}");
    }

    private enum Kind : byte { Pointer, Back, Pause, Resume }

    private readonly record struct Event(int Frame, Kind Kind, int Pointer, Vector2 Position, PointerPhase Phase)
    {
        public static Event OfPointer(int frame, int id, Vector2 position, PointerPhase phase) =>
            new(frame, Kind.Pointer, id, position, phase);
    }
}
