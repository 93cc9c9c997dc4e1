/*
 * Drives a whole monkey run from command line to exit code. Run wraps RunChecked so that an
 * unexpected exception becomes one error line and an exit code. RunChecked settles the options,
 * assets, scenes, seed and output folder, in that order, then runs one Session per scene and
 * prints its report before the next begins. Summary has to come last, since it turns the collected
 * reports into the exit code and printing a report can still add a problem to it.
 */
using System.Globalization;
using Platform.Assets;

namespace Monkey;

/// <summary>The monkey: reads the command line, plays each scene, prints what it found and the replays.</summary>
public static class MonkeyApp
{
    /// <summary>Exit codes: nothing found, a fault found, a bad command line, and the monkey itself could not run.</summary>
    public const int Clean = 0, FaultsFound = 1, BadCommandLine = 2, CannotRun = 3;

    /// <summary>Runs the monkey with its output going to the given writers; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, IReadOnlyList<Type>? extraComponents = null)
    {
        try
        {
            return RunChecked(args, stdout, stderr, extraComponents ?? []);
        }
        catch (Exception e)
        {
            // The monkey's own fault, not the game's: one line, and a code of its own.
            stderr.WriteLine($"monkey: unexpected fault: {e.GetType().Name}: {e.Message}");
            return CannotRun;
        }
    }

    private static int RunChecked(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, IReadOnlyList<Type> extraComponents)
    {
        if (!MonkeyOptionParser.TryParse(args, out var parsed, out var error))
        {
            stderr.WriteLine($"monkey: {error}");
            stderr.WriteLine(MonkeyOptionParser.Usage);
            return BadCommandLine;
        }
        // The extra component types come from the calling code, not from the command line, so they
        // are joined to the parsed options here.
        var options = parsed with { ExtraComponents = extraComponents };
        if (options.Help)
        {
            stdout.WriteLine(MonkeyOptionParser.Help);
            return Clean;
        }
        var assets = Resources.LocateAssetRoot(App.GameIdentity.AssetsVariable);
        if (assets is null)
        {
            stderr.WriteLine("monkey: cannot find the game's assets folder (run from the checkout, or set SKYPORT_ASSETS)");
            return CannotRun;
        }
        // Ordinal order keeps the sequence of scenes independent of the file system and the
        // culture. Names are the file names without .yaml, and a scene asked for must match one
        // exactly, case included.
        var all = Directory.GetFiles(Path.Combine(assets, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        List<string> scenes;
        if (options.Scene is { } one)
        {
            if (!all.Contains(one))
            {
                stderr.WriteLine($"monkey: there is no scene '{one}' (the scenes: {string.Join(", ", all)})");
                stderr.WriteLine(MonkeyOptionParser.Usage);
                return BadCommandLine;
            }
            scenes = [one];
        }
        else scenes = all!;

        // TickCount turns negative after about 25 days of uptime; the mask clears the sign bit, so
        // a seed picked here lies in 0 to 999999. It is printed and goes into the replay command,
        // so the same seed can be asked for again.
        int seed = options.Seed ?? (Environment.TickCount & int.MaxValue) % 1_000_000;
        // Without a folder given, replays go to out/monkey beside the assets folder.
        var outDir = Path.GetFullPath(options.OutDir ?? Path.Combine(Path.GetDirectoryName(assets)!, "out", "monkey"));
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"monkey: cannot make the folder for replays {outDir}: {e.Message}");
            return CannotRun;
        }

        // Round-trip format in the invariant culture: the text parses back to the very same step,
        // which a replay command built from it needs.
        string dt = options.FixedDt.ToString("R", CultureInfo.InvariantCulture);
        stdout.WriteLine(Inv($"monkey: seed {seed}, {options.Frames} frames a scene at dt {dt}, scenes {string.Join(", ", scenes)}"));
        var reports = new List<SceneReport>();
        foreach (var scene in scenes)
        {
            var report = new Session(scene, options, seed, assets, outDir).Run();
            reports.Add(report);
            Print(stdout, report, seed, dt, outDir);
        }
        return Summary(stdout, reports, seed);
    }

    private static void Print(TextWriter o, SceneReport r, int seed, string dt, string outDir)
    {
        o.WriteLine(Inv($"{r.Scene}: {r.Frames} frames in {r.Episodes} episode(s), {r.Events} events, {r.Checks} checks, {r.Found.Count} fault(s), {r.Warnings} warning(s)"));
        if (r.FirstWarning is { } warning) o.WriteLine($"  first warning, {warning}");
        o.WriteLine(Inv($"  memory: managed heap {Mb(r.MemoryStart.Heap)} -> {Mb(r.MemoryEnd.Heap)} MB, RSS {Mb(r.MemoryStart.Rss)} -> {Mb(r.MemoryEnd.Rss)} MB"));
        foreach (var kind in r.Found.GroupBy(f => f.Kind).OrderBy(g => g.Key))
        {
            var first = kind.First();
            string when = first.Kind == FaultKind.HeapGrowth ? "" : Inv($" at episode {first.Episode} frame {first.Frame}");
            // Found holds the findings themselves, Repeats how often a key came up again. With 3
            // findings of a kind and 4 repeats among them, the line reads "logged 7 times in all";
            // without repeats that part is left out.
            int again = kind.Sum(f => r.Repeats.GetValueOrDefault(f.Key));
            string times = again > 0 ? Inv($" (logged {kind.Count() + again} times in all)") : "";
            o.WriteLine(Inv($"  {Fault.Slug(kind.Key)} {kind.Count()}{times}, first{when}: {Indent(first.ToString())}"));
            foreach (var replay in r.Replays.Where(p => p.Fault?.Kind == kind.Key)) PrintReplay(o, r, replay, seed, dt);
        }
        var kept = r.Replays.Where(p => p.Fault is null).ToList();
        if (kept.Count > 0)
        {
            // A script that was not checked counts as differing, so the claim that each replays
            // the same is made only when every kept one was checked and matched.
            var differing = kept.Where(p => !p.Checked || p.Difference is not null).ToList();
            o.WriteLine(Inv($"  kept {kept.Count} episode script(s) in {outDir}: ")
                + (differing.Count == 0 ? "each replays in the app to the same world" : $"{differing.Count} do not replay the same"));
            foreach (var replay in differing) PrintReplay(o, r, replay, seed, dt);
        }
        foreach (var problem in r.Problems) o.WriteLine("  monkey: " + problem);
        if (r.Found.Count > 0 && WriteFindings(r, seed, outDir) is { } list) o.WriteLine($"  every fault: {list}");
    }

    private static void PrintReplay(TextWriter o, SceneReport r, Replay replay, int seed, string dt)
    {
        // Checked is tested first, because a null Difference means a match only once the
        // comparison has been made.
        string verdict = !replay.Checked ? "not checked"
            : replay.Difference is null ? "the app's run of it ends in the same world"
            : "THE APP'S RUN OF IT DIFFERS: " + replay.Difference;
        o.WriteLine($"    replay: {replay.Path} ({verdict})");
        o.WriteLine("      " + Session.ReplayCommand(r.Scene, seed, dt, replay.Frames, replay.Path));
    }

    // Every fault of the scene, one a line (a long run finds hundreds), written whole or not at all.
    private static string? WriteFindings(SceneReport r, int seed, string outDir)
    {
        var file = Path.Combine(outDir, Inv($"{r.Scene}-seed{seed}-faults.txt"));
        try
        {
            // Line breaks within a fault become spaces, so that one fault stays on one line, with
            // tabs between its columns.
            var lines = r.Found.Select(f => Inv($"{Fault.Slug(f.Kind)}\tepisode {f.Episode}\tframe {f.Frame}\t{f.ToString().Replace('\n', ' ')}"));
            File.WriteAllLines(file + ".tmp", lines);
            File.Move(file + ".tmp", file, overwrite: true);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Recorded in the report instead of thrown, so the remaining scenes still run and
            // Summary ends with CannotRun.
            r.Problems.Add($"the list of faults {file} could not be written: {e.Message}");
            return null;
        }
    }

    private static string Indent(string text) => text.Replace("\n", "\n    ", StringComparison.Ordinal);

    private static int Summary(TextWriter o, List<SceneReport> reports, int seed)
    {
        long frames = reports.Sum(r => r.Frames);
        var byKind = reports.SelectMany(r => r.Found).GroupBy(f => f.Kind).OrderBy(g => g.Key)
            .Select(g => Inv($"{Fault.Slug(g.Key)} {g.Count()}")).ToList();
        o.WriteLine(Inv($"monkey: seed {seed}, {frames} frames over {reports.Count} scene(s): ")
            + (byKind.Count == 0 ? "no faults" : "faults " + string.Join(", ", byKind))
            + (reports.Any(r => r.ReplayDiffers) ? "; a replay did not come out the same" : ""));
        // Problems outweigh faults: a run that has both returns CannotRun, not FaultsFound.
        if (reports.Any(r => r.Problems.Count > 0)) return CannotRun;
        return reports.All(r => r.Clean) ? Clean : FaultsFound;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// An interpolated string would otherwise format its numbers by the current culture; taking it
    /// as a FormattableString leaves the formatting to this call.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
