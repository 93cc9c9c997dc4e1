using System.Diagnostics;
using System.Globalization;
using System.Text;
using Core;
using Core.Enitites;

namespace App.Tests;

/// <summary>What a crash leaves: never an unreadable airport, and never more than the last two seconds of play lost.</summary>
[Collection(AppRunsCollection.Name)]
public class KeptAirportKillTests
{
    private const string Kept = PlaySnapshotFile.FILE_NAME;

    [Fact]
    public void At_every_frame_of_play_what_is_on_disk_is_at_most_two_seconds_behind()
    {
        using var data = new TempFolder();
        using var a = new KeptAirport(data.Path);
        var file = a.World.GetService<PlaySnapshotFile>()!;
        var random = new Random(7);
        // Every place the holdall rested at, from when: the one on disk must be one of those of the last two seconds.
        var history = new List<(double Since, float X)>();
        double Now() => a.World.Time.Now;
        float Kept(string name) => Read(data.Path)?.Things.Find(t => t.Name == name)?.At.X ?? float.NaN;
        int checkedFrames = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            if (frame % 37 == 0)
            {
                float x = random.Next(-22, -10) + 0.5f;
                a.Drop("CheckIn/Holdall", x, settle: 0);
                using (a.World.Enter())
                    history.Add((Now(), a.Room("CheckIn").Node.InverseTransformPoint(a.Thing<IObject>("CheckIn/Holdall").RestingPosition).X));
            }
            a.Step();
            file.Flush();
            if (history.Count == 0 || Now() - history[0].Since < PlayKeeper.SAVE_GAP + PlayKeeper.SETTLE) continue;
            float onDisk = Kept("CheckIn/Holdall");
            // The places it had at any time in the last two seconds (and the one it had when they began).
            double from = Now() - PlayKeeper.SAVE_GAP - 1 / 60.0;
            int first = history.FindLastIndex(h => h.Since <= from);
            var recent = history.Skip(Math.Max(first, 0)).Select(h => h.X).ToList();
            Assert.True(recent.Any(x => MathF.Abs(x - onDisk) < 1e-3f),
                $"at {Now():0.00} s the holdall on disk stands at {onDisk}, none of {string.Join(", ", recent)} of the last two seconds");
            checkedFrames++;
        }
        Assert.True(checkedFrames > 1000);
        Assert.InRange(file.Saves, 10, 1500 / 60 / 2 + 2); // at most one write every two seconds
    }

    [Fact]
    public void A_run_killed_at_random_moments_never_leaves_an_unreadable_airport()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("SKYPORT_KILLS"), CultureInfo.InvariantCulture, out int n) ? n : 4;
        using var data = new TempFolder();
        var script = data.Combine("play.txt");
        File.WriteAllText(script, Play(new Random(3)));
        var app = typeof(GameApp).Assembly.Location;
        var random = new Random(11);
        int withFile = 0;
        for (int k = 0; k < kills; k++)
        {
            var start = new ProcessStartInfo("dotnet", [app, "--headless", "--scene", "game", "--frames", "100000", "--seed", $"{k}",
                "--input", script, "--data-dir", data.Path])
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(start)!;
            var stderr = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            Thread.Sleep(random.Next(600, 2500));
            p.Kill(); // SIGKILL: no exit code runs
            p.WaitForExit();
            lock (stderr)
            {
                Assert.DoesNotContain("[error]", stderr.ToString());
                Assert.DoesNotContain("could not be read", stderr.ToString());
            }
            foreach (var path in new[] { Path.Combine(data.Path, Kept), Path.Combine(data.Path, Kept + ".prev") })
                if (File.Exists(path)) PlaySnapshot.Parse(File.ReadAllBytes(path)); // throws when unreadable
            if (File.Exists(Path.Combine(data.Path, Kept))) withFile++;
        }
        Assert.True(withFile > 0, "no run lived long enough to keep its airport");
        Assert.Empty(Directory.GetFiles(data.Path, Kept + ".bad-*"));
        // The next start takes what the last run kept, and tidies what a kill left half-written.
        using var again = new KeptAirport(data.Path);
        Assert.DoesNotContain("[warn]", again.Log);
        Assert.DoesNotContain("[error]", again.Log);
        Assert.NotNull(again.Keeper.Kept);
        Assert.Empty(Directory.GetFiles(data.Path, $".{Kept}.*.tmp"));
    }

    private static PlaySnapshot? Read(string folder)
    {
        var path = Path.Combine(folder, Kept);
        return File.Exists(path) ? PlaySnapshot.Parse(File.ReadAllBytes(path)) : null;
    }

    // A child's play in screen pixels: drags from the floor band to anywhere, one after another.
    private static string Play(Random r)
    {
        var b = new StringBuilder();
        for (int frame = 30; frame < 100000; frame += 40)
        {
            int x1 = r.Next(40, 1240), y1 = r.Next(480, 700), x2 = r.Next(40, 1240), y2 = r.Next(150, 700);
            b.Append(CultureInfo.InvariantCulture, $"{frame} drag 0 {x1} {y1} {x2} {y2} 12\n");
        }
        return b.ToString();
    }
}

/// <summary>The moments the airport is kept at once, without waiting for the two seconds.</summary>
public class KeptAirportMomentsTests
{
    public static TheoryData<string> Moments => ["focus lost", "room changed"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_airport_is_kept_at_once_when(string moment)
    {
        using var data = new TempFolder();
        using var a = new KeptAirport(data.Path);
        var file = a.World.GetService<PlaySnapshotFile>()!;
        a.Step(240);
        file.Flush();
        int before = file.Saves;
        a.Drop("CheckIn/Holdall", -24f, settle: 2);
        if (moment == "focus lost") a.World.SetPaused(true);
        else a.Show("Security", settle: 0);
        file.Flush();
        Assert.Equal(before + 1, file.Saves);
        var kept = PlaySnapshot.Parse(File.ReadAllBytes(file.FilePath));
        Assert.Equal(-24f, kept.Things.Find(t => t.Name == "CheckIn/Holdall")!.At.X, 1);
        Assert.Equal(moment == "room changed" ? "Security" : "CheckIn", kept.Room);
    }
}
