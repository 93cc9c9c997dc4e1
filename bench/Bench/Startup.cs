using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start of the game to its first frame: the Release build of the app run with <c>--frames 1</c> in a
/// window on a virtual X server, timed from just before the process starts to the moment its
/// "first frame" log line arrives (to its exit when it prints no such line), and to its exit; beside it
/// the same for an empty Raylib-cs window (bench/EmptyWindow), the floor, runs taken in turn. The app keeps its
/// raster cache in a folder of the bench's own: warmed by one run first for the usual start, fresh for each cold
/// one. Then the peak resident memory of each over 600 frames, on the home screen and in the airport at 1080p.
/// </summary>
public static class Startup
{
    private const int Runs = 5;
    private const int MemoryFrames = 600;
    private const double FirstFrameRatio = 1.15, ColdFirstFrameRatio = 1.5, MemoryBudgetMb = 200, AirportMemoryRatio = 1.6;
    private const string AirportSize = "1920x1080";

    /// <summary>What the app logs once its first frame is drawn.</summary>
    public const string FirstFrameLine = "first frame";

    public static IEnumerable<Row> Run()
    {
        foreach (var row in Window()) yield return row;
        foreach (var row in Headless()) yield return row;
    }

    /// <summary>The same without a window, to tell the window's share of start-up from the rest.</summary>
    private static IEnumerable<Row> Headless()
    {
        const string name = "app start to exit, --headless --frames 1";
        string? dir = AppBuild.OutputDir(out string whyNot);
        if (dir is null)
        {
            yield return Row.Skipped(name, whyNot);
            yield break;
        }
        var app = new Program(Path.Combine(dir, AppName), [], new Dictionary<string, string>());
        var (runs, failure) = TimeRuns([app with { Args = ["--headless", "--frames", "1"] }]);
        if (failure is not null)
        {
            yield return Row.Skipped(name, failure);
            yield break;
        }
        double exit = Measure.Median(runs[0].Select(r => r.ExitMs).ToArray());
        yield return new Row(name, $"{exit:0} ms", "", null, $"median of {Runs}, to the process's exit; no budget, to compare with the window");
    }

    private static string AppName => OperatingSystem.IsWindows() ? "SkyportPals.exe" : "SkyportPals";

    /// <summary>A program to run: the file, its arguments and extra environment; for the app, its raster cache's folder.</summary>
    private sealed record Program(string File, string[] Args, Dictionary<string, string> Env, string? Cache = null);

    private static IEnumerable<Row> Window()
    {
        const string name = "app start to first frame, window";
        string? dir = AppBuild.OutputDir(out string whyNot);
        if (dir is null)
        {
            yield return Row.Skipped(name, whyNot);
            yield break;
        }
        string? emptyDir = AppBuild.EmptyWindowDir(out string whyNoFloor);

        using var display = VirtualDisplay.Start(out string? why);
        if (display is null && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            yield return Row.Skipped(name, why ?? "no X server");
            yield break;
        }
        var env = new Dictionary<string, string>();
        if (display is not null) env["DISPLAY"] = display.Name;
        var app = new Program(Path.Combine(dir, AppName), ["--frames", "1"], env);
        var empty = emptyDir is null ? null : new Program(Path.Combine(emptyDir, "EmptyWindow"), ["--frames", "1"], env);
        // The usual start finds the rasters of the last one: one untimed run fills the cache first.
        string warmCache = DataDir() + "-warm-cache"; // not the per-run cache each run removes after it
        TryDelete(warmCache);
        app = app with { Cache = warmCache };
        Exec(app.File, WithData(app, DataDir() + "-warming"), env, TimeSpan.FromMinutes(1), Repository.Root());
        TryDelete(DataDir() + "-warming");
        try
        {
            foreach (var row in Window(app, empty, env, display, whyNoFloor, dir)) yield return row;
        }
        finally
        {
            TryDelete(warmCache);
        }
    }

    private static IEnumerable<Row> Window(Program app, Program? empty, Dictionary<string, string> env, VirtualDisplay? display, string whyNoFloor, string dir)
    {
        const string name = "app start to first frame, window";
        var (runs, failure) = TimeRuns(empty is null ? [app] : [app, empty]);
        if (failure is not null)
        {
            yield return Row.Skipped(name, failure);
            yield break;
        }
        string where = display is not null ? "own Xvfb, started beforehand" : $"DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
        where += $"; the default scene, \"{DefaultScene(dir)}\"";
        double exit = Measure.Median(runs[0].Select(r => r.ExitMs).ToArray());
        double? first = FirstFrame(runs[0]);
        if (first is null)
        {
            yield return new Row("app start to exit, window (no first-frame line)", $"{exit:0} ms", "< 1 s", exit < 1000,
                $"median of {Runs}; the app logged no \"{FirstFrameLine}\" line, so this includes shutting down; {where}");
            yield break;
        }
        yield return new Row(name, $"{first:0} ms", "< 1 s", first < 1000,
            $"median of {Runs}, to its \"{FirstFrameLine}\" line; Release build, its raster cache warm; {where}");
        if (empty is null) yield return Row.Skipped("empty Raylib-cs window, first frame", whyNoFloor);
        else if (FirstFrame(runs[1]) is not { } floor)
            yield return Row.Skipped("empty Raylib-cs window, first frame", "it logged no first-frame line");
        else
        {
            yield return new Row("empty Raylib-cs window, first frame", $"{floor:0} ms", "", null,
                $"the floor: bench/EmptyWindow at the game's size, median of {Runs} taken in turn with the app's");
            double ratio = first.Value / floor;
            yield return new Row("first frame, app / empty window", $"{ratio:0.00}x", $"<= {FirstFrameRatio}x", ratio <= FirstFrameRatio,
                $"{first:0} ms / {floor:0} ms, both from this run; warm raster cache");
            foreach (var row in ColdFirstFrame(app, empty!, floor)) yield return row;
        }
        yield return new Row("app start to exit, window", $"{exit:0} ms", "", null, "the same runs, to the process's exit");
        yield return ColdHome(app, where);

        foreach (var row in Memory(app with { Args = ["--frames", MemoryFrames.ToString()] },
            empty is null ? null : empty with { Args = ["--frames", MemoryFrames.ToString()] }, whyNoFloor)) yield return row;
        foreach (var row in AirportMemory(app, empty, whyNoFloor)) yield return row;
    }

    // A first start on this machine (or after an update): no raster in the cache, every picture drawn from its SVG.
    private static IEnumerable<Row> ColdFirstFrame(Program app, Program empty, double warmFloor)
    {
        const string name = "app start to first frame, window, cold cache";
        var firsts = new List<double>();
        var floors = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            string cache = DataDir() + "-cold-cache-" + i;
            try
            {
                var (code, output, _, firstMs) = Timed(app.File, WithData(app with { Cache = cache }, DataDir()), app.Env,
                    TimeSpan.FromMinutes(1), Repository.Root());
                if (code != 0 || firstMs is not { } ms)
                {
                    yield return Row.Skipped(name, code != 0 ? $"the app exited with {code}: {LastLine(output)}" : "no first-frame line");
                    yield break;
                }
                firsts.Add(ms);
                var floor = Timed(empty.File, empty.Args, empty.Env, TimeSpan.FromMinutes(1), Repository.Root());
                if (floor.FirstFrameMs is { } f) floors.Add(f);
            }
            finally
            {
                TryDelete(cache);
                TryDelete(DataDir());
            }
        }
        double median = Measure.Median([.. firsts]);
        double emptyMs = floors.Count > 0 ? Measure.Median([.. floors]) : warmFloor;
        yield return new Row(name, $"{median:0} ms", "< 1 s", median < 1000, $"median of {Runs}, each with an empty raster cache");
        double ratio = median / emptyMs;
        yield return new Row("first frame, cold cache / empty window", $"{ratio:0.00}x", $"<= {ColdFirstFrameRatio}x", ratio <= ColdFirstFrameRatio,
            $"{median:0} ms / {emptyMs:0} ms, the empty window's runs taken in turn with these");
    }

    // The airport where it takes most (its widest pictures fill a 1080p screen), against an empty window of that size.
    private static IEnumerable<Row> AirportMemory(Program app, Program? empty, string whyNoFloor)
    {
        const string name = "peak memory, airport " + AirportSize + ", 600 frames";
        if (!File.Exists("/proc/self/status"))
        {
            yield return Row.Skipped(name, "no /proc to read a process's peak memory from");
            yield break;
        }
        string[] args = ["--scene", "game", "--size", AirportSize, "--frames", MemoryFrames.ToString()];
        PeakRun(app with { Args = args }); // fills the cache for this size, as the player's first time there does
        var warm = PeakRun(app with { Args = args });
        string coldCache = DataDir() + "-airport-cold";
        TryDelete(coldCache);
        var cold = PeakRun(app with { Args = args, Cache = coldCache });
        TryDelete(coldCache);
        if ((warm.Failure ?? cold.Failure) is { } failure)
        {
            yield return Row.Skipped(name, failure);
            yield break;
        }
        double warmMb = warm.PeakKb / 1024.0, coldMb = cold.PeakKb / 1024.0;
        if (empty is null)
        {
            yield return new Row(name, $"{warmMb:0} MB", "", null, "warm raster cache");
            yield return Row.Skipped("peak memory, empty window " + AirportSize + ", 600 frames", whyNoFloor);
            yield break;
        }
        var floor = PeakRun(empty with { Args = ["--size", AirportSize, "--frames", MemoryFrames.ToString()] });
        if (floor.Failure is not null)
        {
            yield return Row.Skipped("peak memory, empty window " + AirportSize + ", 600 frames", floor.Failure);
            yield break;
        }
        double emptyMb = floor.PeakKb / 1024.0;
        yield return new Row(name, $"{warmMb:0} MB", "", null,
            $"VmHWM of --scene game --size {AirportSize}, its raster cache warm; the game's own share is {warmMb - emptyMb:0} MB");
        yield return new Row("peak memory, empty window " + AirportSize + ", 600 frames", $"{emptyMb:0} MB", "", null, "the floor: bench/EmptyWindow at that size");
        double ratio = warmMb / emptyMb;
        yield return new Row("peak memory, airport / empty window", $"{ratio:0.00}x", $"<= {AirportMemoryRatio}x", ratio <= AirportMemoryRatio,
            $"{warmMb:0} MB / {emptyMb:0} MB, both from this run");
        yield return new Row("peak memory, airport, cold cache", $"{coldMb:0} MB", "", null,
            $"the same with an empty raster cache: {coldMb / emptyMb:0.00}x the empty window, the game's share {coldMb - emptyMb:0} MB");
    }

    // A first start as a child's parent has it: a data folder never used, so the home screen opens with the
    // consent screen over it, every picture of both drawn in that first frame.
    private static Row ColdHome(Program app, string where)
    {
        const string name = "cold start to the home screen, window";
        var firsts = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            string dataDir = DataDir() + "-cold-" + i;
            try
            {
                // A first start has no rasters kept either.
                var (code, output, _, firstMs) = Timed(app.File, ["--scene", "home", "--frames", "1", "--data-dir", dataDir, "--cache-dir", dataDir + "-cache"], app.Env,
                    TimeSpan.FromMinutes(1), Repository.Root());
                if (code != 0) return Row.Skipped(name, $"the app exited with {code}: {LastLine(output)}");
                if (firstMs is not { } ms) return Row.Skipped(name, $"the app logged no \"{FirstFrameLine}\" line");
                firsts.Add(ms);
            }
            finally
            {
                TryDelete(dataDir);
                TryDelete(dataDir + "-cache");
            }
        }
        double median = Measure.Median([.. firsts]);
        return new Row(name, $"{median:0} ms", "< 1 s", median < 1000,
            $"median of {Runs}, each on a fresh data folder and raster cache (consent over home), to its \"{FirstFrameLine}\" line; {where.Split(';')[0]}");
    }

    // Peak resident memory of a whole run: VmHWM, which only ever grows, read every few milliseconds.
    private static IEnumerable<Row> Memory(Program app, Program? empty, string whyNoFloor)
    {
        const string name = "peak memory, window, 600 frames";
        if (!File.Exists("/proc/self/status"))
        {
            yield return Row.Skipped(name, "no /proc to read a process's peak memory from");
            yield break;
        }
        var appPeak = PeakRun(app);
        if (appPeak.Failure is not null)
        {
            yield return Row.Skipped(name, appPeak.Failure);
            yield break;
        }
        double appMb = appPeak.PeakKb / 1024.0;
        yield return new Row(name, $"{appMb:0} MB", $"< {MemoryBudgetMb:0} MB", appMb < MemoryBudgetMb,
            $"peak resident set (VmHWM) of the app showing its default scene for {MemoryFrames} frames");
        if (empty is null)
        {
            yield return Row.Skipped("peak memory, empty window, 600 frames", whyNoFloor);
            yield break;
        }
        var emptyPeak = PeakRun(empty);
        if (emptyPeak.Failure is not null)
        {
            yield return Row.Skipped("peak memory, empty window, 600 frames", emptyPeak.Failure);
            yield break;
        }
        double emptyMb = emptyPeak.PeakKb / 1024.0;
        yield return new Row("peak memory, empty window, 600 frames", $"{emptyMb:0} MB", "", null,
            "the floor: bench/EmptyWindow, the same frames (the graphics driver and the runtime are most of it)");
        yield return new Row("peak memory, app / empty window", $"{appMb / emptyMb:0.00}x", "", null,
            $"{appMb:0} MB / {emptyMb:0} MB, both from this run; the game's own share is {appMb - emptyMb:0} MB");
    }

    private static double? FirstFrame(List<(double ExitMs, double? FirstFrameMs)> runs) =>
        runs.All(r => r.FirstFrameMs is not null) ? Measure.Median(runs.Select(r => r.FirstFrameMs!.Value).ToArray()) : null;

    /// <summary>The scene the app opens when none is named, read from its build.</summary>
    private static string DefaultScene(string dir)
    {
        AppBuild.LoadAssemblies(dir);
        var options = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("App.AppOptions")).FirstOrDefault(t => t is not null);
        return options?.GetField("DefaultScene")?.GetRawConstantValue() as string ?? "?";
    }

    /// <summary>
    /// Runs each program <see cref="Runs"/> times, taking them in turn so that a busy spell of the machine
    /// falls on all alike; the app gets a data folder of its own.
    /// </summary>
    private static (List<(double ExitMs, double? FirstFrameMs)>[] Runs, string? Failure) TimeRuns(Program[] programs)
    {
        string dataDir = DataDir();
        var runs = programs.Select(_ => new List<(double, double?)>()).ToArray();
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                for (int p = 0; p < programs.Length; p++)
                {
                    var program = programs[p];
                    var (code, output, exitMs, firstMs) = Timed(program.File, WithData(program, dataDir), program.Env, TimeSpan.FromMinutes(1), Repository.Root());
                    if (code != 0) return (runs, $"{Path.GetFileName(program.File)} exited with {code}: {LastLine(output)}");
                    runs[p].Add((exitMs, firstMs));
                }
            }
            return (runs, null);
        }
        finally
        {
            TryDelete(dataDir);
            TryDelete(dataDir + "-cache");
        }
    }

    private static string DataDir() => Path.Combine(Path.GetTempPath(), "skyport-bench-" + Environment.ProcessId);

    // Only the app takes a data folder, and a cache folder: never the user's, which a bench run must not fill.
    private static string[] WithData(Program program, string dataDir)
    {
        if (Path.GetFileNameWithoutExtension(program.File) != "SkyportPals") return program.Args;
        return [.. program.Args, "--data-dir", dataDir, "--cache-dir", program.Cache ?? dataDir + "-cache"];
    }

    /// <summary>Runs a program to its end, reading its peak resident memory (kB) as it goes.</summary>
    private static (long PeakKb, string? Failure) PeakRun(Program program)
    {
        string dataDir = DataDir();
        try
        {
            var info = new ProcessStartInfo(program.File)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Repository.Root() ?? Environment.CurrentDirectory,
            };
            foreach (var a in WithData(program, dataDir)) info.ArgumentList.Add(a);
            foreach (var (k, v) in program.Env) info.Environment[k] = v;
            var output = new System.Text.StringBuilder();
            using var p = new Process { StartInfo = info };
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            long peak = 0;
            var watch = Stopwatch.StartNew();
            string status = $"/proc/{p.Id}/status";
            while (!p.WaitForExit(5))
            {
                peak = Math.Max(peak, ReadPeakKb(status));
                if (watch.Elapsed > TimeSpan.FromMinutes(2))
                {
                    p.Kill(entireProcessTree: true);
                    return (peak, "killed after 2 minutes");
                }
            }
            p.WaitForExit();
            if (p.ExitCode != 0) lock (output) return (peak, $"{Path.GetFileName(program.File)} exited with {p.ExitCode}: {LastLine(output.ToString())}");
            return peak > 0 ? (peak, null) : (0, "the process ended before its memory could be read");
        }
        finally
        {
            TryDelete(dataDir);
            TryDelete(dataDir + "-cache");
        }
    }

    private static long ReadPeakKb(string statusFile)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal) &&
                    long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), out long kb)) return kb;
        }
        catch (IOException) { } // it has just ended
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "(no output)";

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs a program to its end (or kills it after <paramref name="timeout"/>); its exit code and output.</summary>
    internal static (int Code, string Output) Exec(string file, string[] args, Dictionary<string, string>? env, TimeSpan timeout, string? cwd = null)
    {
        var run = Timed(file, args, env, timeout, cwd);
        return (run.Code, run.Output);
    }

    /// <summary>
    /// Runs a program and times it from just before the start: to its exit, and to the first line of its
    /// output that contains <see cref="FirstFrameLine"/> (null when none came).
    /// </summary>
    internal static (int Code, string Output, double ExitMs, double? FirstFrameMs) Timed(string file, string[] args,
        Dictionary<string, string>? env, TimeSpan timeout, string? cwd = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = cwd ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) info.Environment[k] = v;
        var output = new System.Text.StringBuilder();
        double? firstFrame = null;
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = info };
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output)
            {
                if (firstFrame is null && e.Data.Contains(FirstFrameLine, StringComparison.Ordinal)) firstFrame = watch.Elapsed.TotalMilliseconds;
                output.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += onLine;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"killed after {timeout.TotalSeconds:0} s", watch.Elapsed.TotalMilliseconds, null);
        }
        double exit = watch.Elapsed.TotalMilliseconds;
        p.WaitForExit(); // the last lines of output
        lock (output) return (p.ExitCode, output.ToString(), exit, firstFrame);
    }
}
