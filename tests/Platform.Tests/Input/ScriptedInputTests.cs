/*
 * Checks the text format of ScriptedInput: what lines turn into, at which frame, and how bad input
 * is refused. Run steps a small world with the script as an input source, while a Recorder takes
 * the pointers and writes what it hears as text to compare. The error tests call Parse or Load
 * directly and look at the message. Further tests cover scripts added late, many lines in one
 * frame, the memory cost of long drags and paths that are no ordinary script file.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Input;
using Platform.Tests.Storage;

namespace Platform.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>Takes every pointer wherever it goes down, and writes down all it hears as "frame what pointer x,y".</summary>
    private sealed class Recorder : Component, IPointerRaycaster, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = [];

        public int Priority => 0;
        /// <summary>
        /// A hit at any point, so the events arrive without a camera or a collider in the world.
        /// </summary>
        public Node? Raycast(Vector2 screenPosition) => Node;

        public void OnPointerDown(PointerEventData e) => Write("down", e);
        public void OnDrag(PointerEventData e) => Write("move", e);
        public void OnPointerUp(PointerEventData e) => Write("up", e);
        protected override void OnPause(bool paused) => Events.Add($"{Time.FrameCount} {(paused ? "pause" : "resume")}");

        /// <summary>
        /// The invariant culture writes 1279.5 with a dot on any machine, as the expected strings
        /// do. The position is the one the world sees, with y counted from the bottom.
        /// </summary>
        public void Write(string what, PointerEventData e) => Events.Add(string.Create(CultureInfo.InvariantCulture,
            $"{Time.FrameCount} {what} {e.pointerId} {e.position.X},{e.position.Y}"));
    }

    /// <summary>A 1280x720 world whose every pointer event and back press is recorded, the script added after <paramref name="quietFrames"/>.</summary>
    private static List<string> Run(ScriptedInput script, int frames, int quietFrames = 0)
    {
        var world = new World(screenWidth: 1280, screenHeight: 720);
        world.Log.Print = false;
        var rec = world.CreateNode("Recorder").AddComponent<Recorder>();
        // The same component finds the target and is the target: its Raycast names its own node,
        // whose handlers then write the events.
        world.Input.AddRaycaster(rec);
        // Counts from 1 to agree with the world's frame count, since "back" entries use i and the
        // others use Time.FrameCount.
        for (int i = 1; i <= frames; i++)
        {
            // Added just before the step, so with 5 quiet frames the script is first polled in
            // frame 6.
            if (i == quietFrames + 1) world.Input.AddSource(script);
            world.Step(1f / 60f);
            // Read after the step, so a back press is listed behind the pointer events of its
            // frame.
            if (world.Input.BackPressed) rec.Events.Add($"{i} back");
        }
        return rec.Events;
    }

    /// <summary>
    /// Script text and the record it must give. Script y runs from the top, so 20 becomes 720 - 20
    /// = 700. A drag from frame 5 over 4 frames goes down at 5, moves at 6 to 9 by a quarter of the
    /// way each, and comes up at 10. Clamping comes after the interpolation: halfway from (1200,
    /// 700) to (1400, 900) is (1300, 800), which is held at (1280, 0) in world terms.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "3 down 0 10 20", ["3 down 0 10,700"] },
        { "1 down 2 0 0\n2 move 2 0 0", ["1 down 2 0,720", "2 move 2 0,720"] },
        { "3 down 1 0 0\n4 up 1 1279.5 719.5", ["3 down 1 0,720", "4 up 1 1279.5,0.5"] },
        { "2 tap 0 100 100", ["2 down 0 100,620", "3 up 0 100,620"] },
        {
            "5 drag 0 0 0 100 200 4",
            ["5 down 0 0,720", "6 move 0 25,670", "7 move 0 50,620", "8 move 0 75,570", "9 move 0 100,520", "10 up 0 100,520"]
        },
        { "1 drag 3 10 10 20 10 1", ["1 down 3 10,710", "2 move 3 20,710", "3 up 3 20,710"] },
        { "7 back", ["7 back"] },
        { "2 pause\n4 resume", ["2 pause", "4 resume"] },
        { "# a comment\n\n   3 down 0 1 2   # and one after\r\n\t\n", ["3 down 0 1,718"] },
        { "2 down 0 5 5\n2 down 1 6 6\n3 up 1 7 7\n3 up 0 8 8", ["2 down 0 5,715", "2 down 1 6,714", "3 up 1 7,713", "3 up 0 8,712"] },
        // Lines out of order are sorted by frame; within a frame the file's order stays.
        { "5 move 0 2 2\n2 down 0 1 1\n5 up 0 3 3\n1 back", ["1 back", "2 down 0 1,719", "5 move 0 2,718", "5 up 0 3,717"] },
        // A tap inside a drag's frames: both, interleaved by frame.
        { "1 drag 0 0 0 0 30 3\n2 tap 1 5 5", ["1 down 0 0,720", "2 move 0 0,710", "2 down 1 5,715", "3 move 0 0,700", "3 up 1 5,715", "4 move 0 0,690", "5 up 0 0,690"] },
        { "", [] },
        // Points off the window stay on its edge, as a finger on a screen would.
        { "1 down 0 -50 -20\n2 up 0 5000 9000", ["1 down 0 0,720", "2 up 0 1280,0"] },
        { "1 drag 0 1200 700 1400 900 2", ["1 down 0 1200,20", "2 move 0 1280,0", "3 move 0 1280,0", "4 up 0 1280,0"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Lines_become_events_at_their_frames_with_y_flipped(string text, string[] expected)
    {
        var script = ScriptedInput.Parse(text, "test.txt");

        Assert.Equal(expected, Run(script, frames: 20));
        // The frame is the first word of a record. The largest one must equal LastFrame, or 0 when
        // the script holds no events.
        int last = expected.Length == 0 ? 0 : expected.Max(e => int.Parse(e.Split(' ')[0], CultureInfo.InvariantCulture));
        Assert.Equal(last, script.LastFrame);
    }

    [Fact]
    public void Events_of_frames_already_gone_come_once_as_soon_as_the_script_is_polled()
    {
        var script = ScriptedInput.Parse("2 down 0 1 1\n5 up 0 1 1\n9 back", "late.txt");

        // Frames 2 and 5 have passed when the script joins, so both events come in frame 6, in
        // their order. Frame 9 is still ahead and keeps its time.
        Assert.Equal(["6 down 0 1,719", "6 up 0 1,719", "9 back"], Run(script, frames: 12, quietFrames: 5));
    }

    [Fact]
    public void Many_lines_of_one_frame_keep_the_order_of_the_file()
    {
        // Enough lines that a sort which is stable only on short runs would show it.
        var text = string.Join("\n", Enumerable.Range(0, 60).Select(i => $"{(i % 3 == 0 ? 4 : 2)} down {i} {i} 0"));
        // Every third line is for frame 4 and the rest for frame 2, so the record must run 1, 2,
        // 4, 5 and so on, then 0, 3, 6. The pointer id equals the line's index, which makes any
        // swap visible.
        var expected = Enumerable.Range(0, 60).Where(i => i % 3 != 0).Select(i => $"2 down {i} {i},720")
            .Concat(Enumerable.Range(0, 60).Where(i => i % 3 == 0).Select(i => $"4 down {i} {i},720"));

        Assert.Equal(expected, Run(ScriptedInput.Parse(text, "many.txt"), frames: 5));
    }

    /// <summary>
    /// Actions are case-sensitive, numbers take a dot and must be finite, and control characters in
    /// a quoted word are escaped so that they can't reach a terminal raw.
    /// </summary>
    [Theory]
    [InlineData("1 jump 0 1 2", 1, "unknown action \"jump\"")]
    [InlineData("1 DOWN 0 1 2", 1, "unknown action \"DOWN\"")]
    [InlineData("\n# fine\n3 down 0 1", 3, "missing numbers: \"down\" takes <pointer> <x> <y>")]
    [InlineData("1 tap 0", 1, "missing numbers")]
    [InlineData("1 drag 0 1 2 3 4", 1, "missing numbers: \"drag\" takes <pointer> <x1> <y1> <x2> <y2> <frames>")]
    [InlineData("1 down 0 1 2 3", 1, "too many numbers")]
    [InlineData("1 back 3", 1, "too many numbers: \"back\" takes no numbers")]
    [InlineData("1 resume now", 1, "too many numbers")]
    [InlineData("1", 1, "missing action")]
    [InlineData("1 down 0 x 2", 1, "bad number \"x\"")]
    [InlineData("1 down 0 1 2,5", 1, "bad number \"2,5\"")]
    [InlineData("1 move 0 NaN 2", 1, "bad number \"NaN\"")]
    [InlineData("1 move 0 1 Infinity", 1, "bad number \"Infinity\"")]
    [InlineData("x down 0 1 2", 1, "bad frame number \"x\"")]
    [InlineData("\u0000\u001b[2J down 0 1 2", 1, "bad frame number \"\\x00\\x1b[2J\"")]
    [InlineData("1.5 down 0 1 2", 1, "bad frame number \"1.5\"")]
    [InlineData("0 down 0 1 2", 1, "frame 0 is before the first frame")]
    [InlineData("99999999 back", 1, "too far")]
    [InlineData("1 down -1 1 2", 1, "pointer id -1 is negative")]
    [InlineData("1 down 0.5 1 2", 1, "bad pointer id \"0.5\"")]
    [InlineData("1 drag 0 1 2 3 4 0", 1, "at least 1 frame")]
    [InlineData("1 drag 0 1 2 3 4 2.5", 1, "bad frame count \"2.5\"")]
    [InlineData("1 drag 0 1 2 3 4 9999999", 1, "too long")]
    [InlineData("1 down 0 1 2\n2 up 0 1 2\n\n4 tap 0 1 2 3", 4, "too many numbers")]
    public void A_bad_line_is_a_format_error_naming_the_file_and_line(string text, int line, string what)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "taps.txt"));

        // Lines count from 1, blank and comment lines included: in "\n# fine\n3 down 0 1" the bad
        // line is number 3.
        Assert.StartsWith($"taps.txt:{line}: ", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_huge_token_is_quoted_by_its_start_so_the_error_stays_one_short_line()
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("1 " + new string('j', 100_000) + " 0 1 2", "big.txt"));

        // The word of 100,000 letters is cut to its first 40 and an ellipsis, while the rest of
        // the message stays whole.
        Assert.Equal($"big.txt:1: unknown action \"{new string('j', 40)}…\" (expected down, move, up, drag, tap, back, pause or resume)", e.Message);
    }

    [Fact]
    public void Load_names_the_file_by_its_path()
    {
        using var temp = new TempFolder();
        string good = temp["good.txt"], bad = temp["bad.txt"];
        File.WriteAllText(good, "1 tap 0 5 5\n8 back\n");
        File.WriteAllText(bad, "1 tap 0 5 5\n2 wave\n");

        // The tap ends in frame 2, so the last frame is that of the back press.
        Assert.Equal(8, ScriptedInput.Load(good).LastFrame);
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Load(bad));
        Assert.StartsWith($"{bad}:2: unknown action \"wave\"", e.Message);
    }

    [Fact]
    public void Long_drags_cost_a_line_each_not_an_event_per_frame()
    {
        // 500 drags of ten minutes each: some 15 KB of text standing for eighteen million moves.
        var text = string.Join("\n", Enumerable.Range(0, 500).Select(i => $"{1 + i} drag {i % 10} 0 0 1000 600 36000"));
        // This counter covers the current thread alone, so tests running in parallel don't disturb
        // the figure. The text is built beforehand and isn't counted.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var script = ScriptedInput.Parse(text, "long.txt");

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(text.Length, 14_000, 16_000);
        // Eighteen million moves in 4 MB would leave less than a quarter of a byte for each, so a
        // parser that expands drags into events can't pass.
        Assert.True(allocated < 4_000_000, $"parsing took {allocated:N0} bytes");
        // The last line starts in frame 500, moves for 36000 frames and comes up one frame later,
        // at 36501.
        Assert.Equal(500 + 36000 + 1, script.LastFrame);
        // The events still come as they would one by one: line 1's first moves beside line 2's down.
        var events = Run(script, frames: 2);
        // One move is 1000 / 36000 = 0.0278 across and 600 / 36000 = 0.0167 down, which gives y
        // 719.98334 after the flip.
        Assert.Equal(["1 down 0 0,720", "2 move 0 0.027777778,719.98334", "2 down 1 0,720"], events);
    }

    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("big", "holds 1.0 MB; an input script holds at most 1 MB")]
    public void A_file_that_is_no_script_is_refused_by_what_it_is(string which, string problem)
    {
        using var temp = new TempFolder();
        string path = which switch
        {
            "fifo" => SpecialFiles.Fifo(temp["taps.txt"]),
            "big" => temp["taps.txt"],
            _ => which,
        };
        // One byte past the limit, as '#' takes a single byte. The content would be a valid
        // comment, so size is the one reason to refuse it.
        if (which == "big") File.WriteAllText(path, new string('#', (int)ScriptedInput.MaxFileBytes + 1));

        // Opening a FIFO for reading can block until a writer appears, so the load goes through
        // the helper. A load that succeeds gives null, which fails the type check below.
        var e = SpecialFiles.WithoutWaitingOn(path, () => Record.Exception(() => ScriptedInput.Load(path)));

        Assert.IsAssignableFrom<IOException>(e);
        // Compares just the start of the message, so more text may follow the problem.
        Assert.Equal($"{path} {problem}", e.Message[..(path.Length + 1 + problem.Length)]);
    }
}
