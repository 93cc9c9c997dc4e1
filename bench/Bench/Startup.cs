using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start of the game to its first frame: the Release build of the app run with <c>--frames 1</c> in a
/// window on a virtual X server, timed from just before the process starts to the moment its
/// "first frame" log line arrives (to its exit when it prints no such line), and to its exit.
/// </summary>
public static class Startup
{
    private const int Runs = 5;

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
        var (runs, failure) = TimeRuns(Path.Combine(dir, AppName), ["--headless", "--frames", "1"], new Dictionary<string, string>());
        if (failure is not null)
        {
            yield return Row.Skipped(name, failure);
            yield break;
        }
        double exit = Measure.Median(runs.Select(r => r.ExitMs).ToArray());
        yield return new Row(name, $"{exit:0} ms", "", null, $"median of {Runs}, to the process's exit; no budget, to compare with the window");
    }

    private static string AppName => OperatingSystem.IsWindows() ? "SkyportPals.exe" : "SkyportPals";

    private static IEnumerable<Row> Window()
    {
        const string name = "app start to first frame, window";
        string? dir = AppBuild.OutputDir(out string whyNot);
        if (dir is null)
        {
            yield return Row.Skipped(name, whyNot);
            yield break;
        }
        string exe = Path.Combine(dir, AppName);

        using var display = VirtualDisplay.Start(out string? why);
        if (display is null && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            yield return Row.Skipped(name, why ?? "no X server");
            yield break;
        }
        var env = new Dictionary<string, string>();
        if (display is not null) env["DISPLAY"] = display.Name;
        var (runs, failure) = TimeRuns(exe, ["--frames", "1"], env);
        if (failure is not null)
        {
            yield return Row.Skipped(name, failure);
            yield break;
        }
        string where = display is not null ? "own Xvfb, started beforehand" : $"DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
        where += $"; the default scene, \"{DefaultScene(dir)}\"";
        double exit = Measure.Median(runs.Select(r => r.ExitMs).ToArray());
        if (runs.All(r => r.FirstFrameMs is not null))
        {
            double first = Measure.Median(runs.Select(r => r.FirstFrameMs!.Value).ToArray());
            yield return new Row(name, $"{first:0} ms", "< 1 s", first < 1000,
                $"median of {Runs}, to its \"{FirstFrameLine}\" log line; Release build, {where}");
            yield return new Row("app start to exit, window", $"{exit:0} ms", "", null, "the same runs, to the process's exit");
        }
        else
        {
            yield return new Row("app start to exit, window (no first-frame line)", $"{exit:0} ms", "< 1 s", exit < 1000,
                $"median of {Runs}; the app logged no \"{FirstFrameLine}\" line, so this includes shutting down; {where}");
        }
    }

    /// <summary>The scene the app opens when none is named, read from its build.</summary>
    private static string DefaultScene(string dir)
    {
        AppBuild.LoadAssemblies(dir);
        var options = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("App.AppOptions")).FirstOrDefault(t => t is not null);
        return options?.GetField("DefaultScene")?.GetRawConstantValue() as string ?? "?";
    }

    /// <summary>Runs the app <see cref="Runs"/> times with a data folder of its own.</summary>
    private static (List<(double ExitMs, double? FirstFrameMs)> Runs, string? Failure) TimeRuns(string exe, string[] args, Dictionary<string, string> env)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "skyport-bench-" + Environment.ProcessId);
        var runs = new List<(double, double?)>();
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                var (code, output, exitMs, firstMs) = Timed(exe, [.. args, "--data-dir", dataDir], env, TimeSpan.FromMinutes(1), Repository.Root());
                if (code != 0) return (runs, $"the app exited with {code}: {LastLine(output)}");
                runs.Add((exitMs, firstMs));
            }
            return (runs, null);
        }
        finally
        {
            TryDelete(dataDir);
        }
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
