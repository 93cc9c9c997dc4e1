/*
 * Judges whether a fault found by the monkey can be shown again by the app. Verify runs the app in
 * this process, takes the final world's fingerprint and check results in a callback, and gathers
 * the error log; Compare then weighs these against the Replay. Session calls it only after the
 * episode's own world is unloaded.
 */
using System.Globalization;

namespace Monkey;

/// <summary>
/// Runs a replay file through the app itself, headless, with the seed, frame time and frame count of the
/// monkey's run, and checks that it ends in the same world (the same fingerprint) and shows the same fault.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Runs the replay and sets its <see cref="Replay.Difference"/> (null when the app's run agrees).</summary>
    public static void Verify(Replay replay, string scene, int seed, string dt, IReadOnlyList<Type>? extraComponents = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"skyport-monkey-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var stderr = new StringWriter();
        // Both stay null when the app never calls back with a world, and Compare reads that as no
        // world shown.
        List<string>? print = null;
        List<Fault>? checks = null;
        int code;
        try
        {
            code = App.GameApp.Run(
                ["--headless", "--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--fixed-dt", dt,
                 "--frames", replay.Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--input", replay.Path],
                TextWriter.Null, stderr, world =>
                {
                    // The fingerprint and the check must come before Unload, which destroys the
                    // world's roots.
                    print = Fingerprint.Of(world);
                    checks = WorldCheck.Check(world);
                    Session.Unload(world);
                }, extraComponents);
        }
        finally
        {
            // A folder that was never made ends up here as well, since DirectoryNotFoundException
            // is an IOException.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Not reached if the app's run throws, so such a replay stays unchecked and
        // SceneReport.Clean is false.
        replay.Checked = true;
        replay.Difference = Compare(replay, code, stderr.ToString(), print, checks);
    }

    /// <summary>
    /// Returns the first mismatch, from exit code to log line to world to fault.
    /// </summary>
    private static string? Compare(Replay replay, int code, string log, List<string>? print, List<Fault>? checks)
    {
        var f = replay.Fault;
        // A kept episode has no fault and so expects Ok, as does a fault that is not fatal.
        int expectedCode = f is { Fatal: true } ? App.GameApp.Failed : App.GameApp.Ok;
        if (code != expectedCode)
            return $"the app exited {code}, not {expectedCode}: {FirstLine(log)}";
        if (f?.Line is { } line && !log.Contains(line, StringComparison.Ordinal))
            return $"the app's log has no line \"{line}\"";
        if (replay.Fingerprint is { } expected)
        {
            if (print is null) return "the app did not show its world";
            if (Fingerprint.FirstDifference(expected, print) is { } d) return "the world differs: " + d;
        }
        if (f is null) return null;
        // These kinds are also looked up by key among the app's own check results; others rest on
        // the comparisons above.
        bool isCheck = f.Kind is FaultKind.NotFinite or FaultKind.OutsideRoom or FaultKind.StillHeld or FaultKind.DragDepth or FaultKind.RestingOnNothing;
        if (isCheck && (checks is null || !checks.Any(c => c.Key == f.Key)))
            return "the app's world does not show the fault";
        return null;
    }

    private static string FirstLine(string log)
    {
        foreach (var l in log.Split('\n'))
            if (l.Contains("[error]", StringComparison.Ordinal) || l.Contains("SkyportPals:", StringComparison.Ordinal)) return l.Trim();
        return "(no error line)";
    }
}
