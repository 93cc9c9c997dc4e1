/*
 * Checks that input events recorded while a world runs can be replayed as a script with the same
 * effect to the last bit, and that a recording that cannot start or go on costs one error line and
 * no more. For the replay, a source polled in each world step hands events to the input and writes
 * them to the recorder; the text is then parsed into a script that drives a second, equal world,
 * and the notes kept in both are compared. The other tests call the recorder directly, over a real
 * path or a stream that runs out of room.
 */
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;
using Platform.Tests.Storage;

namespace Platform.Tests.Input;

public sealed class InputRecorderTests
{
    private sealed class Grabber : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// The position goes in as the raw bits of each float, so comparing two lists of notes
        /// fails on a difference in the last bit; 1 reads 3f800000.
        /// </summary>
        private void Note(string what, Vector2 p) =>
            Seen.Add($"{Time.FrameCount} {what} {BitConverter.SingleToInt32Bits(p.X):x8} {BitConverter.SingleToInt32Bits(p.Y):x8}");
        public void OnPointerDown(PointerEventData e) => Note("down", e.position);
        public void OnDrag(PointerEventData e) => Note("drag", e.position);
        public void OnPointerUp(PointerEventData e) => Note("up", e.position);
        protected override void OnPause(bool paused) => Seen.Add($"{Time.FrameCount} {(paused ? "pause" : "resume")}");
        protected override void OnUpdate()
        {
            // The back key has no handler to call, so it is looked for on each update and noted
            // under the frame that sees it.
            if (World.Input.BackPressed) Seen.Add($"{Time.FrameCount} back");
        }
    }

    /// <summary>Hands its events at the steps given, as the window hands what it read, and shows each to a recorder.</summary>
    private sealed class Handing(Dictionary<int, ScriptEvent[]> events, InputRecorder recorder) : IInputSource
    {
        public void Poll(InputSystem input)
        {
            // The same number picks the events and is written with them, so the replay hands each
            // one over at the step it had here. A step with no entry gets the empty array.
            int step = input.World.Time.FrameCount;
            foreach (var e in events.GetValueOrDefault(step, []))
            {
                e.HandTo(input);
                recorder.Write(step, e);
            }
        }
    }

    /// <summary>
    /// Called once for the live run and once for the replay: seed, size and nodes are equal, so
    /// only the events can make the notes differ.
    /// </summary>
    private static (World World, Grabber Grabber) Room()
    {
        var world = new World(seed: 1, screenWidth: 1280, screenHeight: 723); // an odd height: y is flipped against it
        world.Log.Print = false;
        var camera = world.CreateNode("Camera");
        camera.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var box = world.CreateNode("Box");
        box.AddComponent<BoxCollider>().size = new Vector2(4, 4);
        return (world, box.AddComponent<Grabber>());
    }

    /// <summary>
    /// The 0 comes out as the first number after the word, as in "1 move 0 100 200".
    /// </summary>
    private static ScriptEvent Pointer(PointerPhase phase, float x, float y) => new(ScriptEventKind.PointerAction, 0, phase, new Vector2(x, y));

    [Fact]
    public void A_recording_replayed_as_a_script_hands_the_world_the_very_same_events_to_the_last_bit()
    {
        // Window pixels as a scaled display gives them: not whole, and some off the window (kept on its edge).
        var events = new Dictionary<int, ScriptEvent[]>
        {
            [2] = [Pointer(PointerPhase.Down, 640.3333f, 361.6667f)],
            [3] = [Pointer(PointerPhase.Move, 641.1f, 359.90002f), Pointer(PointerPhase.Move, 650.77f, 350.1f)],
            [5] = [Pointer(PointerPhase.Move, 1400.5f, -20.25f)],
            [6] = [Pointer(PointerPhase.Up, 0.1f, 722.99994f)],
            [8] = [new ScriptEvent(ScriptEventKind.Back)],
            [9] = [new ScriptEvent(ScriptEventKind.Pause)],
            [11] = [new ScriptEvent(ScriptEventKind.Resume), Pointer(PointerPhase.Down, 639.5f, 361.5f), Pointer(PointerPhase.Up, 639.5f, 361.5f)],
        };
        var file = new MemoryStream();
        var log = new Log { Print = false };
        var (live, liveGrabber) = Room();
        using (var recorder = InputRecorder.Start(new KeepOpen(file), "play.txt", ["seed 1", "size 1280x723"], log))
        {
            live.Input.AddSource(new Handing(events, recorder));
            // Twelve steps reach the last entry, at 11. An event placed beyond them would not be
            // handed over, and the count of 10 would fail.
            for (int i = 0; i < 12; i++) live.Step(1f / 60f);
            Assert.Equal(10, recorder.Events);
        }
        var text = System.Text.Encoding.UTF8.GetString(file.ToArray());
        // Coordinates must keep enough digits to read back as the same float: 359.90002 and 359.9
        // are neighbouring floats, so dropping the last digit would move the pointer.
        Assert.StartsWith("# seed 1\n# size 1280x723\n2 down 0 640.3333 361.6667\n3 move 0 641.1 359.90002\n", text);

        var (replay, replayGrabber) = Room();
        replay.Input.AddSource(ScriptedInput.Parse(text, "play.txt"));
        for (int i = 0; i < 12; i++) replay.Step(1f / 60f);

        // Two empty lists would be equal too, so the count comes first.
        Assert.True(liveGrabber.Seen.Count == 10, string.Join("\n", liveGrabber.Seen)); // the drags, the pause and resume, the back key and the last tap all arrived
        Assert.Equal(liveGrabber.Seen, replayGrabber.Seen);
    }

    [Fact]
    public void A_recording_replaces_an_old_file_and_is_on_disk_as_each_event_is_written()
    {
        using var temp = new TempFolder();
        var path = temp["deep/play.txt"];
        Directory.CreateDirectory(temp["deep"]);
        // The old text has 62 bytes and the new one 33, so a file opened without being cut to
        // nothing would still show the old tail.
        File.WriteAllText(path, "an old recording that is much longer than the new one will be\n");
        var log = new Log { Print = false };
        var lines = new List<LogLine>();
        log.Written += lines.Add;

        // The line break inside the header must start a second # line, or "of two lines" would
        // stand in the script as an event. The recorder stays open to the end of the test and is
        // disposed before the folder, as it is declared later.
        using var recorder = InputRecorder.Start(path, ["a header\nof two lines"], log);
        recorder.Write(7, new ScriptEvent(ScriptEventKind.Back));
        // Read while still recording: a run that crashes now keeps it.
        using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.Equal("# a header\n# of two lines\n7 back\n", new StreamReader(read).ReadToEnd());
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("unwritable folder")]
    public void A_file_that_cannot_be_recorded_to_is_one_error_line_and_nothing_else_happens(string kind)
    {
        using var temp = new TempFolder();
        string target = temp["precious.txt"], path = temp["play.txt"];
        File.WriteAllText(target, "not a recording");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, target); break;
            case "fifo": SpecialFiles.Fifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: path = Path.Combine(target, "play.txt"); break; // a file where its folder should be
        }
        var log = new Log { Print = false };
        var lines = new List<LogLine>();
        log.Written += lines.Add;

        // Opening a fifo for writing normally blocks until something opens it for reading, which
        // nothing does here, hence the detour through WithoutWaitingOn.
        using (var recorder = SpecialFiles.WithoutWaitingOn(path, () => InputRecorder.Start(path, ["seed 1"], log)))
        {
            // Start gives back a recorder even when it fails. Writing, commenting and disposing
            // must then do nothing, and the single log line is checked only after all three.
            Assert.False(recorder.Recording);
            recorder.Write(3, new ScriptEvent(ScriptEventKind.Back)); // play goes on and keeps handing events
            recorder.Comment("ended");
            Assert.Equal(0, recorder.Events);
        }

        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"cannot record to {path}: ", line.Message);
        Assert.EndsWith("; play goes on without recording", line.Message);
        // With "link" this shows that nothing was written through to the target; the next check
        // shows that the link itself was not replaced by a file. The other kinds have no link
        // target, so null is expected.
        Assert.Equal("not a recording", File.ReadAllText(target));
        Assert.Equal(kind == "link" ? target : null, new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_full_disk_ends_the_recording_with_one_error_line_and_keeps_what_was_written()
    {
        // The header takes 9 bytes and each of the first nine events 17: after one event 26 are
        // used, and the second would make 43, over 40. The later writes must neither reach the
        // disk nor log again.
        var disk = new FullDisk(capacity: 40);
        var log = new Log { Print = false };
        var lines = new List<LogLine>();
        log.Written += lines.Add;

        using (var recorder = InputRecorder.Start(disk, "play.txt", ["seed 1"], log))
        {
            for (int step = 1; step <= 20; step++) recorder.Write(step, Pointer(PointerPhase.Move, 100, 200));
            Assert.False(recorder.Recording);
            recorder.Comment("ended");
        }

        var line = Assert.Single(lines);
        Assert.Equal("cannot record to play.txt: No space left on device; play goes on, the recording stops after 1 events", line.Message);
        Assert.Equal("# seed 1\n1 move 0 100 200\n", System.Text.Encoding.UTF8.GetString(disk.Written.ToArray()));
    }

    /// <summary>Takes whole writes while they fit, like a disk with that much room left.</summary>
    private sealed class FullDisk(int capacity) : MemoryStream
    {
        /// <summary>
        /// Kept apart from the stream the recorder holds, so closing that one leaves these bytes
        /// readable.
        /// </summary>
        public MemoryStream Written { get; } = new();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Checked before anything is copied, so a write that does not fit leaves no half line
            // behind.
            if (Written.Length + buffer.Length > capacity) throw new IOException("No space left on device");
            Written.Write(buffer);
        }
    }

    /// <summary>A memory stream the recorder's close leaves readable.</summary>
    private sealed class KeepOpen(MemoryStream inner) : Stream
    {
        /// <summary>
        /// Only writing forward is let through; a recorder that tried to read or seek would get an
        /// exception.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
