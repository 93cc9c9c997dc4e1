using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>
/// Real play in the real window: under a virtual X server, a real input tool moves and presses the mouse over
/// the game's window while it records; the recording, replayed headless with the seed and size it names, ends in
/// the world the window ended in.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class WindowRecordTests
{
    private const int Steps = 480;

    // Waits for the window, lets the view glide in, then drags from the red suitcase to the right, slowly enough
    // that every frame sees the mouse, taps the floor (the button held across a frame, as a finger is) and
    // presses Escape, the back key (the airport on its own has no home to go back to, but the key is recorded).
    private const string Drive = """
        set -u
        "$@" &
        app=$!
        wid=$(timeout 60 xdotool search --sync --name "Skyport Pals" | head -n 1)
        if [ -z "$wid" ]; then echo "drive: no window" >&2; wait $app; exit 1; fi
        sleep 3.5
        xdotool mousemove --window "$wid" 316 580
        sleep 0.2
        xdotool mousedown 1
        sleep 0.1
        for x in 360 420 480 540 600 660 720 780 840 900; do xdotool mousemove --window "$wid" $x 580; sleep 0.04; done
        sleep 0.2
        xdotool mouseup 1
        sleep 0.3
        xdotool mousemove --window "$wid" 640 650 mousedown 1
        sleep 0.1
        xdotool mouseup 1
        sleep 0.3
        xdotool key --window "$wid" Escape
        wait $app
        """;

    [WindowFact]
    public void Play_recorded_in_the_window_replays_headless_into_the_same_world()
    {
        using var temp = new TempFolder();
        var drive = temp.Combine("drive.sh");
        File.WriteAllText(drive, Drive.Replace("\r", ""));
        string record = temp.Combine("play.txt"), windowDump = temp.Combine("window.txt");

        var (code, log) = RunInWindow(drive, "--scene", "game", "--frames", $"{Steps}", "--record", record,
            "--dump", $"{Steps}:{windowDump}", "--data-dir", temp.Combine("data-window"));
        Assert.True(code == 0, $"the window run exited {code}:\n{log}");
        Assert.Contains($"[info] recording the window's events to {record}", log);

        var lines = File.ReadAllLines(record);
        Assert.Equal("# Skyport Pals 1.0.0: play recorded in the window, ", lines[0][..51]);
        int seed = int.Parse(Header(lines, "seed"), CultureInfo.InvariantCulture);
        string size = Header(lines, "size");
        Assert.Equal("game", Header(lines, "scene"));
        Assert.Contains("# data folder fresh", lines);
        var events = lines.Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
        Assert.Contains(events, e => e[1] == "down");
        Assert.Contains(events, e => e[1] == "back");
        Assert.True(events.Count(e => e[1] == "move") >= 5, string.Join("\n", lines));
        Assert.Equal(events.Count(e => e[1] == "down"), events.Count(e => e[1] == "up"));
        Assert.Equal($"# ended after step {Steps}, {events.Length} events", lines[^2]);
        Assert.StartsWith($"# replay: dotnet run --project src/app -- --headless --seed {seed} --size {size} --scene game --frames {Steps} ", lines[^1]);

        string Replay(string name, params string[] input)
        {
            var dump = temp.Combine(name + ".txt");
            var stderr = new StringWriter();
            int replayCode = GameApp.Run(["--headless", "--seed", $"{seed}", "--size", size, "--scene", "game", "--frames", $"{Steps}",
                "--data-dir", temp.Combine("data-" + name), "--dump", $"{Steps}:{dump}", .. input], new StringWriter(), stderr);
            Assert.True(replayCode == 0, stderr.ToString());
            return File.ReadAllText(dump);
        }

        string window = File.ReadAllText(windowDump);
        Assert.Equal(window, Replay("replay", "--input", record));
        Assert.NotEqual(window, Replay("untouched")); // the events did something
    }

    private static string Header(string[] lines, string key) =>
        Assert.Single(lines, l => l.StartsWith($"# {key} ", StringComparison.Ordinal))[(key.Length + 3)..];

    private static (int Code, string Log) RunInWindow(string drive, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "SkyportPals.dll");
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "bash", drive, dotnet, app }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end within 3 minutes:\n" + errors.Result);
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
