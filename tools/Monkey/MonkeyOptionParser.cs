/*
 * Turns an argument list into a MonkeyOptions record in one pass from left to right. TryParse
 * splits each argument into a name and a value, settles the two switches that take none, fetches a
 * missing value from the next argument, then lets one case per option check the text and copy the
 * record with one property changed. An option that is not given keeps the record's default. A bad
 * argument ends the pass through Fail, and Help is only a flag for the caller to act on.
 */
using System.Globalization;

namespace Monkey;

/// <summary>Reads the monkey's command line; every mistake is one short sentence.</summary>
public static class MonkeyOptionParser
{
    /// <summary>The one-line usage.</summary>
    public const string Usage =
        "usage: Monkey [--seed N] [--frames N] [--scene NAME|all] [--out DIR] [--fixed-dt S] [--episode N] [--max-heap-growth MB] [--keep] [--help]";

    /// <summary>The full help.</summary>
    public static readonly string Help = Usage + $$"""


        Plays every scene headless with a seeded random player (taps, drags, several fingers, stray downs
        and ups, the back key, pause and resume, points on and past the window's edges), then checks the
        world after the fingers are up and the frames settle. Exits 1 on a fault and writes a script that
        replays it in the app.

          --seed N              seed of the game and the player (default: from the clock; printed)
          --frames N            about how many frames to play in each scene (default {{MonkeyOptions.DefaultFrames}})
          --scene NAME|all      one scene under assets/scenes, or all of them (default all)
          --out DIR             where replay files go (default out/monkey in the checkout)
          --fixed-dt S          seconds per frame (default 1/60, as a headless run of the app)
          --episode N           frames one world plays before the scene is loaded afresh (default {{MonkeyOptions.DefaultEpisodeFrames}})
          --max-heap-growth MB  managed heap growth over a scene's run that counts as a fault (default {{MonkeyOptions.DefaultMaxHeapGrowthMb}})
          --keep                also write each episode's whole script, found or not, and check it replays
          --help                show this help
        """;

    /// <summary>Parses <paramref name="args"/>; false with <paramref name="error"/> on the first mistake.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out MonkeyOptions options, out string error)
    {
        // Assigned before anything can fail, as out parameters must be; after a false return it
        // holds whatever was parsed before the mistake, so go by the result first.
        options = new MonkeyOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = null;
            int eq = name.IndexOf('=');
            // Position 2 would mean an empty name, so "--=5" is left whole and ends up as an
            // unknown option. "--seed=5" splits at the first '=', and later ones stay in the
            // value.
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (!name.StartsWith("--", StringComparison.Ordinal)) return Fail(out error, $"unexpected argument '{name}'");
            // Checked after the split, so "--seed=1 --seed 2" counts as a repeat too.
            if (!seen.Add(name)) return Fail(out error, $"{name} is given twice");
            if (name is "--help" or "--keep")
            {
                if (value is not null) return Fail(out error, $"{name} takes no value");
                // Parsing goes on after --help, so a mistake later in the line still wins over the
                // help.
                options = name == "--help" ? options with { Help = true } : options with { Keep = true };
                continue;
            }
            if (value is null)
            {
                // Only a double dash marks the next argument as an option: "--seed -5" takes -5 as
                // its value, while "--seed --keep" lacks one. A value that itself starts with "--"
                // has to be written after '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail(out error, IsKnown(name) ? $"{name} needs a value" : $"unknown option '{name}'");
                // Moving i on keeps the loop from reading the value as an argument of its own.
                value = args[++i];
            }
            switch (name)
            {
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"--seed wants a whole number, not '{value}'");
                    options = options with { Seed = seed };
                    break;
                case "--frames":
                    if (!TryCount(value, out int frames)) return Fail(out error, $"--frames wants a whole number of at least 1, not '{value}'");
                    options = options with { Frames = frames };
                    break;
                case "--episode":
                    // TryCount alone would let 1 to 599 through; Session.MinEpisodeFrames is 600.
                    if (!TryCount(value, out int episode) || episode < Session.MinEpisodeFrames)
                        return Fail(out error, $"--episode wants a whole number of at least {Session.MinEpisodeFrames}, not '{value}'");
                    options = options with { EpisodeFrames = episode };
                    break;
                case "--max-heap-growth":
                    if (!TryCount(value, out int mb)) return Fail(out error, $"--max-heap-growth wants megabytes, a whole number of at least 1, not '{value}'");
                    options = options with { MaxHeapGrowthMb = mb };
                    break;
                case "--fixed-dt":
                    // NaN compares false with everything, so the two range tests would pass it;
                    // IsFinite stops it. "1e-2" is accepted, "1/60" is not.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                        return Fail(out error, $"--fixed-dt wants seconds above 0 and at most 1, not '{value}'");
                    options = options with { FixedDt = dt };
                    break;
                case "--scene":
                    if (value.Length == 0 || value.Trim() != value || value.IndexOfAny(['/', '\\']) >= 0)
                        return Fail(out error, $"--scene wants a scene name or 'all', not '{value}'");
                    // Null stands for every scene, as in the defaults. The match is
                    // case-sensitive, so "All" is taken as a scene's name.
                    options = options with { Scene = value == "all" ? null : value };
                    break;
                case "--out":
                    if (value.Length == 0) return Fail(out error, "--out needs a folder");
                    options = options with { OutDir = value };
                    break;
                default:
                    return Fail(out error, $"unknown option '{name}'");
            }
        }
        return true;
    }

    /// <summary>
    /// Must list the same value-taking options as the switch in TryParse: one missing here would be
    /// called unknown when its value is left out.
    /// </summary>
    private static bool IsKnown(string name) =>
        name is "--seed" or "--frames" or "--episode" or "--max-heap-growth" or "--fixed-dt" or "--scene" or "--out";

    /// <summary>
    /// NumberStyles.None allows digits alone, so "+5", " 5" and "1,000" fail, as does a number too
    /// large for an int.
    /// </summary>
    private static bool TryCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
