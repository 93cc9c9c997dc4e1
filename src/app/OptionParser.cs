/*
 * Turns the argument list into an `AppOptions` in one pass from left to right, stopping at the
 * first mistake with a sentence for the user. Each turn splits an argument into name and value,
 * checks the name, then lets a switch check the value and replace the options with a changed copy.
 * Screenshots and dumps gather in lists of their own and join the options after the pass, when the
 * rules between options are checked. `GameApp.Run` prints the error with `Usage` and exits with
 * `BadCommandLine`, or prints `Help` when that was asked for.
 */
using System.Globalization;

namespace App;

/// <summary>Reads the command line. Every mistake comes back as one short sentence; nothing throws.</summary>
public static class OptionParser
{
    /// <summary>The one-line usage shown after a mistake.</summary>
    public const string Usage =
        "usage: SkyportPals [--headless] [--frames N] [--fixed-dt S] [--seed N] [--input FILE] [--record FILE] " +
        "[--screenshot FRAME:PATH]... [--dump STEP:PATH]... [--data-dir DIR] [--cache-dir DIR] [--tidy] [--scene NAME] [--size WxH] [--promo-host URL] [--lang CODE] [--help]";

    /// <summary>The full help.</summary>
    public static readonly string Help = Usage + """


        Opens the game in a 1280x720 window (F11: full screen, Escape: back).

          --headless              run without a window or sound
          --frames N              stop after N steps (default: when the window closes; headless: 600)
          --fixed-dt S            one step of S seconds a frame (default: steps of 1/60 s, in the window as many
                                  as real time owes, at most 4 a frame; headless one a frame)
          --seed N                random seed (default: from the clock; headless: 0)
          --input FILE            play pointer and key events from a script file
          --record FILE           write the window's pointer, back-key and focus events to FILE as such a script
          --screenshot FRAME:PATH save the frame of step FRAME (from 1) as a PNG at PATH; may repeat
          --dump STEP:PATH        write the world as text after step STEP (from 1) to PATH; may repeat
          --data-dir DIR          keep saved data in DIR (default: $XDG_DATA_HOME/skyport-pals)
          --cache-dir DIR         keep drawn pictures in DIR (default: $XDG_CACHE_HOME/skyport-pals, or the --data-dir
                                  folder when one is given; headless: none)
          --tidy                  start from the airport as shipped (the kept one is replaced at the first save)
          --scene NAME            the first scene (default: home, the home screen; game is the airport, demo a small test area)
          --size WxH              the window's size in pixels, or a headless run's screen (default: 1280x720)
          --promo-host URL        fetch the promotions from URL, e.g. tools/PromoHost (default: none, nothing asked)
          --lang CODE             the grown-up screens' language: en, de, fr, es, it, pt-BR, nl, pl, sv, tr, ru, uk
                                  (default: the one kept in the preferences, else the desktop's, else en)
          --help                  show this help

        Exit codes: 0 done, 1 failed, 2 bad command line or input script, 3 preferences not saved.
        """;

    /// <summary>
    /// The options that consume a value. A new one needs an entry here and a case in the switch
    /// below: without the entry it is refused as unknown, without the case its value is read and
    /// silently dropped.
    /// </summary>
    private static readonly string[] WithValue = ["--frames", "--fixed-dt", "--seed", "--input", "--record", "--screenshot", "--dump", "--data-dir", "--cache-dir", "--scene", "--size", "--promo-host", "--lang"];

    /// <summary>Parses <paramref name="args"/>; false with <paramref name="error"/> on the first mistake.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        // Set before any return, as out parameters must be. After a false return the options may
        // be partly filled, so a caller uses them only after true.
        options = new AppOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var shots = new List<ScreenshotRequest>();
        var dumps = new List<DumpRequest>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--input=a=b" gives the value "a=b". The 2 asks for a
            // name after the dashes: "--=5" stays whole and is refused as unknown. "--input="
            // gives an empty value, not null, so the next argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail(out error, $"unexpected argument '{arg}'");
            bool takesValue = Array.IndexOf(WithValue, name) >= 0;
            if (!takesValue && name is not ("--headless" or "--help" or "--tidy"))
                return Fail(out error, $"unknown option '{name}'");
            if (!takesValue && value is not null)
                return Fail(out error, $"{name} takes no value");
            // `Add` is false for a name already there. The two repeatable options never reach the
            // set, and since the name is split off first, "--seed=1 --seed 2" counts as a repeat.
            if (name is not ("--screenshot" or "--dump") && !seen.Add(name))
                return Fail(out error, $"{name} is given twice");
            if (takesValue && value is null)
            {
                // A following option is not swallowed as a value: "--input --headless" reports the
                // missing file name. One dash is let through, so "--seed -5" works; a value that
                // does begin with two dashes can be given after '='.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    return Fail(out error, $"{name} needs a value");
                // Moves the loop past the value too, or the next turn would refuse it as an
                // unexpected argument.
                value = args[++i];
            }

            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help":
                    options = options with { Help = true };
                    break;
                case "--tidy":
                    options = options with { Tidy = true };
                    break;
                case "--frames":
                    if (!TryInt(value!, out int frames) || frames < 1)
                        return Fail(out error, $"--frames wants a whole number of at least 1, not '{value}'");
                    options = options with { Frames = frames };
                    break;
                case "--fixed-dt":
                    // The invariant culture reads "0.02" alike whatever the desktop's language.
                    // `IsFinite` is needed for NaN, which both range comparisons would let pass.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                        return Fail(out error, $"--fixed-dt wants seconds above 0 and at most 1, not '{value}'");
                    options = options with { FixedDt = dt };
                    break;
                case "--seed":
                    if (!TryInt(value!, out int seed, allowSign: true))
                        return Fail(out error, $"--seed wants a whole number, not '{value}'");
                    options = options with { Seed = seed };
                    break;
                case "--input":
                    if (value!.Length == 0) return Fail(out error, "--input needs a file name");
                    options = options with { InputFile = value };
                    break;
                case "--record":
                    if (value!.Length == 0) return Fail(out error, "--record needs a file name");
                    options = options with { RecordFile = value };
                    break;
                case "--screenshot":
                    // The first colon ends the number, so the path may hold more of them:
                    // "12:a:b.png" is frame 12 and path "a:b.png". A colon in last place means an
                    // empty path and is refused.
                    int colon = value!.IndexOf(':');
                    if (colon < 0 || !TryInt(value[..colon], out int frame) || frame < 1 || colon == value.Length - 1)
                        return Fail(out error, $"--screenshot wants FRAME:PATH with FRAME a whole number of at least 1, not '{value}'");
                    shots.Add(new ScreenshotRequest(frame, value[(colon + 1)..]));
                    break;
                case "--dump":
                    int at = value!.IndexOf(':');
                    if (at < 0 || !TryInt(value[..at], out int step) || step < 1 || at == value.Length - 1)
                        return Fail(out error, $"--dump wants STEP:PATH with STEP a whole number of at least 1, not '{value}'");
                    dumps.Add(new DumpRequest(step, value[(at + 1)..]));
                    break;
                case "--data-dir":
                    if (value!.Length == 0) return Fail(out error, "--data-dir needs a folder");
                    options = options with { DataDir = value };
                    break;
                case "--cache-dir":
                    if (value!.Length == 0) return Fail(out error, "--cache-dir needs a folder");
                    options = options with { CacheDir = value };
                    break;
                case "--scene":
                    if (value!.Length == 0 || value.Trim() != value) return Fail(out error, $"--scene wants a scene name, not '{value}'");
                    options = options with { Scene = value };
                    break;
                case "--promo-host":
                    // Parsed here only to check it: the address is thrown away and the trimmed
                    // text is what the options carry.
                    if (!VeskPlugin.PromoAddresses.TryCreate(value!.Trim(), out _, out var why))
                        return Fail(out error, $"--promo-host wants an http or https address, not '{value}' ({why})");
                    options = options with { PromoHost = value.Trim() };
                    break;
                case "--lang":
                    // A match counts only when it equals the value apart from case, and the
                    // matched spelling, not the typed one, is stored.
                    if (VeskPlugin.Localization.LocalizationManager.Match(value) is not { } lang || !string.Equals(lang, value, StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--lang wants one of {string.Join(", ", VeskPlugin.Localization.LocalizationManager.Languages)}, not '{value}'");
                    options = options with { Lang = lang };
                    break;
                case "--size":
                    // Split at the first small 'x': "800x600" gives 800 and 600, while "800x600x2"
                    // fails because "600x2" is no number.
                    int x = value!.IndexOf('x', StringComparison.Ordinal);
                    if (x < 0 || !TryInt(value[..x], out int w) || !TryInt(value[(x + 1)..], out int h)
                        || w < AppOptions.MinSide || h < AppOptions.MinSide || w > AppOptions.MaxSide || h > AppOptions.MaxSide)
                        return Fail(out error, $"--size wants WIDTHxHEIGHT in pixels, each {AppOptions.MinSide} to {AppOptions.MaxSide}, not '{value}'");
                    options = options with { Width = w, Height = h };
                    break;
            }
        }

        options = options with { Screenshots = shots, Dumps = dumps };
        // Rules between options wait until the whole line is read, so the order they are typed in
        // makes no difference.
        if (options.RecordFile is not null && options.Headless)
            return Fail(out error, "--record writes a window's events, and a --headless run has none");
        if (options.RecordFile is not null && options.InputFile is not null)
            return Fail(out error, "--record and --input do not go together: a recording holds only the window's own events");
        // With a limit of 10, frame 10 passes and frame 11 is refused before anything runs.
        // Without a limit nothing is checked here, and `GameApp` reports a screenshot whose frame
        // was never reached when the run ends.
        if (options.FrameLimit is int limit)
        {
            foreach (var s in shots)
                if (s.Frame > limit)
                    return Fail(out error, $"--screenshot frame {s.Frame} comes after the last frame ({limit})");
            foreach (var d in dumps)
                if (d.Step > limit)
                    return Fail(out error, $"--dump step {d.Step} comes after the last step ({limit})");
        }
        return true;
    }

    /// <summary>
    /// Without `allowSign` digits alone pass: no sign, space or separator. Empty text and numbers
    /// too big for an int give false rather than an exception.
    /// </summary>
    private static bool TryInt(string text, out int value, bool allowSign = false) =>
        int.TryParse(text, allowSign ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The result is false every time, so a check can set the error and leave the parser in one
    /// return statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
