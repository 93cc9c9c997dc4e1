/*
 * Runs the monkey from end to end and checks its exit codes, its printed report and the replay
 * files it leaves. One test starts a Session directly on the game's own scene; the fault tests go
 * through RunIn, which writes small scenes into a temporary asset folder, points SKYPORT_ASSETS at
 * it and calls MonkeyApp.Run. Gremlin and Hoarder are the misbehaving components those scenes
 * name, and their types are handed to the run. A replay counts as good when the app, given the
 * recorded script, ends in the same world.
 */
using System.Globalization;
using Core.Enitites;
using Platform.Assets;
using Platform.Engine;

namespace Monkey.Tests;

public class MonkeyRunTests
{
    /// <summary>
    /// Each row is split at its spaces into arguments, so a value with a space in it cannot be
    /// written here.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames wants")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--seed many", "--seed wants a whole number")]
    [InlineData("--episode 10", "--episode wants a whole number of at least 600")]
    [InlineData("--fixed-dt 2", "--fixed-dt wants seconds")]
    [InlineData("--scene nowhere", "there is no scene 'nowhere' (the scenes: Credits, demo, game, home, promo, services)")]
    [InlineData("--scene ../game", "--scene wants a scene name")]
    [InlineData("--frames 10 --frames 20", "--frames is given twice")]
    [InlineData("--keep=yes", "--keep takes no value")]
    [InlineData("--shake", "unknown option '--shake'")]
    [InlineData("game", "unexpected argument 'game'")]
    public void A_bad_command_line_exits_2_with_what_is_wrong(string args, string message)
    {
        var stderr = new StringWriter();
        // Standard output is thrown away, so the message and the usage text must both arrive on
        // the error writer.
        Assert.Equal(MonkeyApp.BadCommandLine, MonkeyApp.Run(args.Split(' '), TextWriter.Null, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("usage: Monkey", stderr.ToString());
    }

    [Fact]
    public void Kept_episodes_replay_in_the_app_to_the_same_world_and_a_changed_script_does_not()
    {
        using var temp = new TempFolder();
        // 2400 frames in episodes of 1200 make two episodes, and Keep leaves a script for each
        // even without a fault.
        var options = new MonkeyOptions { Frames = 2400, EpisodeFrames = 1200, Keep = true, Scene = "game" };
        var report = new Session("game", options, seed: 8, Resources.LocateAssetRoot()!, temp.Path).Run();

        Assert.Equal(2, report.Episodes);
        // A replay without a fault is there only because of Keep; one made for a fault would carry
        // it.
        var kept = report.Replays.Where(r => r.Fault is null).ToList();
        Assert.Equal(2, kept.Count);
        // The session has already run the check itself, so Checked must be set as well: a missing
        // difference alone could mean that nobody looked.
        Assert.All(report.Replays, r => Assert.True(r.Checked && r.Difference is null, $"{r.Path}: {r.Difference}"));

        // Every finger 40 pixels to the right, and the app's run ends elsewhere: the check can tell.
        var script = File.ReadAllLines(kept[0].Path).Select(l =>
        {
            var t = l.Split(' ');
            // Only finger lines have five fields with such a word second; their fourth field is
            // the one moved. Other lines go through unchanged, so the script stays readable to the
            // app.
            if (t.Length == 5 && t[1] is "down" or "move" or "up") t[3] = (int.Parse(t[3], CultureInfo.InvariantCulture) + 40).ToString(CultureInfo.InvariantCulture);
            return string.Join(' ', t);
        });
        // The shifting happens only now, as the lines are written. It can go to the same file
        // because ReadAllLines had already read the whole of it.
        File.WriteAllLines(kept[0].Path, script);
        // Keeps the frame count and fingerprint of the unchanged run, so the check compares the
        // shifted play with the old world.
        var changed = new Replay(kept[0].Path, null, kept[0].Frames, kept[0].Fingerprint);
        // "R" writes the step so that it reads back as the very same number; a rounded one could
        // make the worlds differ by itself.
        ReplayCheck.Verify(changed, "game", 8, options.FixedDt.ToString("R", CultureInfo.InvariantCulture));
        Assert.StartsWith("the world differs", changed.Difference);
    }

    // A room whose crate hangs over nothing as authored, and a scene with a prop that throws now and then.
    private const string Floating = """
        nodes:
          - name: Room
            components:
              - BoxCollider: { size: [20, 10] }
              - Core.Systems.InteractiveSystem: { mainGround: !ref Room/Floor }
            children:
              - name: Camera
                position: [0, 0, -50]
                components: [ Camera: { orthographicSize: 5 } ]
              - name: Floor
                position: [-5, -4, 10]
                components:
                  - BoxCollider: {}
                  - Airport.IEMainGround: { width: 8, height: 2, depth: 10 }
              - name: Crate
                position: [6, 2, 0]
                components:
                  - BoxCollider: { size: [1, 1], offset: [0, 0.5] }
                  - IOSimple: {}
        """;

    /// <summary>
    /// At 200 the gremlin throws several times within 1000 frames, so the report has repeats to
    /// fold into one finding.
    /// </summary>
    private const string Throwing = """
        nodes:
          - name: Camera
            position: [0, 0, -50]
            components: [ Camera: { orthographicSize: 5 } ]
          - name: Gremlin
            components: [ Monkey.Tests.Gremlin: { everyFrames: 200 } ]
        """;

    /// <summary>
    /// Nothing in this scene can be touched, so the growth comes from the component and not from
    /// play.
    /// </summary>
    private const string Hoarding = """
        nodes:
          - name: Camera
            position: [0, 0, -50]
            components: [ Camera: { orthographicSize: 5 } ]
          - name: Hoarder
            components: [ Monkey.Tests.Hoarder ]
        """;

    /// <summary>
    /// Writes the fixture scenes whose names occur in the given text, runs the monkey on them and
    /// returns its exit code. Ordinary output and errors share one writer, so stdout holds both.
    /// The files end up in "out" under the temporary folder.
    /// </summary>
    private static int RunIn(TempFolder temp, string scenes, out string stdout, params string[] args)
    {
        var sceneDir = temp.Combine("assets", "scenes");
        Directory.CreateDirectory(sceneDir);
        // The "broken" scene names a component that does not exist, on its third line, which is
        // the line the error must point at.
        foreach (var (name, text) in new[] { ("floating", Floating), ("throwing", Throwing), ("hoarding", Hoarding), ("broken", "nodes:\n  - name: A\n    components: [ NoSuchThing ]\n") })
            if (scenes.Contains(name, StringComparison.Ordinal)) File.WriteAllText(Path.Combine(sceneDir, name + ".yaml"), text);
        // Every thing loads the ground-hit sound: the fixture has the game's own.
        Directory.CreateDirectory(temp.Combine("assets", "audio"));
        File.Copy(Path.Combine(Resources.LocateAssetRoot()!, "audio", "ground_hit.wav"), temp.Combine("assets", "audio", "ground_hit.wav"));
        // The variable belongs to the whole process, so the old value is kept and put back even
        // when the run throws; otherwise later tests would look for assets in a deleted folder.
        var before = Environment.GetEnvironmentVariable("SKYPORT_ASSETS");
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", temp.Combine("assets"));
        try
        {
            var output = new StringWriter();
            // The two types are passed along so that the scenes can name components which live in
            // this test assembly.
            int code = MonkeyApp.Run([.. args, "--out", temp.Combine("out")], output, output, [typeof(Gremlin), typeof(Hoarder)]);
            stdout = output.ToString();
            return code;
        }
        finally
        {
            Environment.SetEnvironmentVariable("SKYPORT_ASSETS", before);
        }
    }

    [Fact]
    public void A_fault_exits_1_with_the_seed_and_a_replay_that_the_app_runs_to_the_same_fault()
    {
        using var temp = new TempFolder();
        // No --scene is given, so the run takes the scenes it finds in the asset folder, here just
        // one.
        int code = RunIn(temp, "floating", out var stdout, "--seed", "7", "--frames", "900");

        Assert.True(code == MonkeyApp.FaultsFound, stdout);
        Assert.Contains("monkey: seed 7,", stdout);
        // Found by the check of the scene as loaded, before any finger: as authored, it hangs there.
        Assert.Contains("resting-on-nothing 1, first at episode 1 frame 150: Room/Crate: no holder, not moving", stdout);
        var replay = temp.Combine("out", "floating-resting-on-nothing-seed7.txt");
        Assert.Contains($"replay: {replay} (the app's run of it ends in the same world)", stdout);
        var header = File.ReadLines(replay).Take(3).ToList();
        // The command stops at frame 150, where the fault was found, and not at the 900 asked for.
        // The step is 1/60 as a float, written out in full so that the replay keeps the same time.
        Assert.Equal($"# run: dotnet run --project src/app -- --headless --scene floating --seed 7 --fixed-dt 0.016666668 --frames 150 --data-dir \"$(mktemp -d)\" --input {replay}", header[2]);
        Assert.True(File.Exists(temp.Combine("out", "floating-seed7-faults.txt")));
        Assert.Empty(Directory.GetFiles(temp.Combine("out"), "*.events")); // the episode's own script is gone
        Assert.Empty(Directory.GetFiles(temp.Combine("out"), "*.tmp"));
    }

    [Fact]
    public void Exceptions_and_a_scene_that_does_not_load_are_faults_whose_replays_show_the_same_lines()
    {
        using var temp = new TempFolder();
        int code = RunIn(temp, "throwing broken", out var stdout, "--seed", "3", "--frames", "1000");

        Assert.True(code == MonkeyApp.FaultsFound, stdout);
        Assert.Contains("broken: 0 frames in 0 episode(s)", stdout);
        Assert.Matches(@"error-log 1, first at episode 1 frame 0: .*broken\.yaml:3:\d+: .*NoSuchThing", stdout);
        // The gremlin throws at frames 200, 400, ...: one finding, the rest counted with it.
        Assert.Matches(@"exception 1 \(logged [4-6] times in all\), first at episode 1 frame 200: Gremlin.OnUpdate threw InvalidOperationException on Gremlin: the gremlin bites", stdout);
        Assert.Contains("at Monkey.Tests.Gremlin.OnUpdate()", stdout);
        Assert.False(stdout.Contains("DIFFERS"), stdout);
        // One replay for the exception and one for the scene that does not load.
        Assert.Equal(2, CountOf(stdout, "(the app's run of it ends in the same world)"));
    }

    [Fact]
    public void A_heap_that_keeps_growing_over_the_run_is_a_fault_and_one_that_does_not_is_not()
    {
        using var temp = new TempFolder();
        // The floating scene has a fault of its own, so exit code 1 proves nothing about memory
        // here. The single growth line, and the scene it names, do.
        int code = RunIn(temp, "hoarding floating", out var stdout, "--seed", "4", "--frames", "1200", "--max-heap-growth", "2");

        // 4 kB a frame for about 1 200 frames: some 5 MB more at the end than at the start.
        Assert.True(code == MonkeyApp.FaultsFound, stdout);
        var growth = Assert.Single(System.Text.RegularExpressions.Regex.Matches(stdout, @"heap-growth 1, first: (\w+): the managed heap grew by ([\d.]+) MB over the run \(allowed 2 MB\)"));
        Assert.Equal("hoarding", growth.Groups[1].Value);
        // 1200 x 4096 bytes are about 4.9 MB; the range leaves room for whatever else the heap
        // gains or gives back.
        Assert.InRange(double.Parse(growth.Groups[2].Value, CultureInfo.InvariantCulture), 3.5, 8);
        Assert.Matches(@"hoarding: .*\n  memory: managed heap [\d.]+ -> [\d.]+ MB, RSS [\d.]+ -> [\d.]+ MB", stdout);
    }

    /// <summary>
    /// Cutting at each occurrence leaves one piece more than there are occurrences: two hits give
    /// three pieces.
    /// </summary>
    private static int CountOf(string text, string part) => text.Split(part).Length - 1;
}

/// <summary>A prop that throws every so many frames.</summary>
public sealed class Gremlin : Component
{
    /// <summary>
    /// Must not be 0, since the remainder below would then throw a DivideByZeroException every
    /// frame in place of the expected one.
    /// </summary>
    public int everyFrames = 100;

    protected override void OnUpdate()
    {
        if (Time.FrameCount % everyFrames == 0) throw new InvalidOperationException("the gremlin bites");
    }
}

/// <summary>A prop that keeps 4 kB more every frame and never lets go of any.</summary>
public sealed class Hoarder : Component
{
    /// <summary>
    /// The list keeps a reference to each array, so the garbage collector cannot take any back
    /// while the component lives.
    /// </summary>
    private readonly List<byte[]> hoard = [];

    protected override void OnUpdate() => hoard.Add(new byte[4096]);
}
