using Platform.Assets;
using Platform.Engine;
using Platform.Input;

namespace App.Tests;

/// <summary>
/// The window steps the world at a fixed 1/60 s whatever it draws a second: the same play drawn at 30, 60 or
/// 144 frames a second, or on a jittery 60, ends in the world a headless run of the same script ends in.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class FixedStepTests
{
    private const int Steps = 700;

    // Swipe to check-in's right end and send Crunchy up the elevator: the glide-in, the drags and the ride are
    // all counted in steps, and the ride ends in another room.
    private const string Script = """
        150 drag 0 1200 150 100 150 20
        180 drag 0 1200 150 100 150 20
        210 drag 0 1200 150 100 150 20
        330 drag 0 244 619 921 403 40
        """;

    [Fact]
    public void The_same_play_drawn_at_30_60_and_144_frames_a_second_ends_in_the_same_world_as_headless()
    {
        using var temp = new TempFolder();
        var script = temp.Combine("play.txt");
        File.WriteAllText(script, Script);
        var dump = temp.Combine("headless.txt");
        var stderr = new StringWriter();
        int code = GameApp.Run(["--headless", "--scene", "game", "--frames", $"{Steps}", "--input", script,
            "--dump", $"{Steps}:{dump}", "--data-dir", temp.Combine("data-headless")], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        string headless = File.ReadAllText(dump);
        Assert.Contains("\nSecurity/Crunchy IOCharacter_Custom on ", headless); // the ride arrived

        var jitter = new Random(7);
        foreach (var (what, frameSeconds, frames) in new (string, Func<double>, (int, int))[]
        {
            ("30 frames a second", () => 1 / 30.0, (350, 350)),
            ("60 frames a second", () => 1 / 60.0, (700, 700)),
            ("144 frames a second", () => 1 / 144.0, (1679, 1681)),
            ("60 frames a second, jittery", () => 1 / 60.0 + (jitter.NextDouble() - 0.5) * 0.003, (695, 705)),
        })
        {
            var (world, loop) = Start(temp.Combine("data-" + frames.Item1), script);
            int drawn = 0;
            while (!loop.Finished)
            {
                loop.RunFrame(frameSeconds());
                drawn++;
            }
            Assert.Equal(Steps, world.Time.FrameCount);
            Assert.InRange(drawn, frames.Item1, frames.Item2);
            var text = Shell.WorldDump.Text(world);
            Assert.True(text == headless, $"{what}: the world differs from the headless run's:\n{FirstDifference(headless, text)}");
        }
    }

    [Fact]
    public void A_frame_stops_after_the_step_it_is_to_photograph_and_runs_the_rest_next_frame()
    {
        using var temp = new TempFolder();
        var script = temp.Combine("play.txt");
        File.WriteAllText(script, Script);
        var (world, loop) = Start(temp.Combine("data"), script, "--screenshot", "5:x.png");
        // Frames of 1/30 s owe two steps each; the third stops at step 5 to be drawn, and the fourth owes the step it kept.
        Assert.Equal(2, loop.RunFrame(1 / 30.0));
        Assert.Equal(2, loop.RunFrame(1 / 30.0));
        Assert.Equal(1, loop.RunFrame(1 / 30.0));
        Assert.True(loop.ScreenshotDue);
        Assert.Equal(3, loop.RunFrame(1 / 30.0));
        Assert.False(loop.ScreenshotDue);
        Assert.Equal(8, world.Time.FrameCount);
    }

    private static (World World, StepLoop Loop) Start(string dataDir, string script, params string[] more)
    {
        Assert.True(OptionParser.TryParse(["--scene", "game", "--frames", $"{Steps}", "--input", script, .. more], out var options, out var error), error);
        var world = GameApp.CreateWorld(0, TextWriter.Null);
        world.Screen.Resize(options.Width, options.Height);
        var assets = Resources.LocateAssetRoot(GameIdentity.AssetsVariable) ?? throw new InvalidOperationException("no assets folder");
        GameApp.AddGameServices(world, assets, dataDir);
        Assert.True(world.LoadSceneNow(options.Scene));
        world.Input.AddSource(ScriptedInput.Load(script));
        return (world, new StepLoop(world, options));
    }

    private static string FirstDifference(string expected, string actual)
    {
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
            if (i >= e.Length || i >= a.Length || e[i] != a[i])
                return $"expected \"{(i < e.Length ? e[i] : "")}\"\n     got \"{(i < a.Length ? a[i] : "")}\"";
        return "";
    }
}
