using Platform.Engine;

namespace Platform.Os;

/// <summary>
/// Opens web pages outside the app, in the desktop's browser. Only http and https addresses leave the game;
/// they go to the configured opener program (xdg-open, open) as its single argument, never through a shell.
/// Everything else, and every address when no opener is configured, is refused with one log line.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>The longest address passed on; a longer one is not a link anyone meant.</summary>
    public const int MaxLength = 8192;

    private readonly Log log;
    private readonly IProcessLauncher launcher;

    /// <summary>An opener that starts <paramref name="program"/> (none: nothing opens) through <paramref name="launcher"/>.</summary>
    public UrlOpener(Log log, string? program, IProcessLauncher? launcher = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Program = string.IsNullOrWhiteSpace(program) ? null : program;
        this.launcher = launcher ?? new ProcessLauncher();
    }

    /// <summary>The program that opens addresses, or null when none is configured.</summary>
    public string? Program { get; }

    /// <summary>
    /// Opens <paramref name="url"/> outside the app; true when the opener was started. False, with a log line,
    /// for an address that is not http or https, when no opener is configured, or when it failed to start.
    /// </summary>
    public bool Open(string? url)
    {
        if (!TryCheck(url, out var address, out var why))
        {
            log.Warn($"not opening {Shown(url)}: {why}");
            return false;
        }
        if (Program is null)
        {
            log.Info($"not opening {address}: no program to open links outside the game is configured");
            return false;
        }
        try
        {
            launcher.Start(Program, address);
        }
        catch (Exception e)
        {
            log.Error($"could not open {address} with {Program}: {e.Message}");
            return false;
        }
        log.Info($"opened {address} outside the game");
        return true;
    }

    /// <summary>
    /// True when <paramref name="url"/> is an absolute http or https address with a host, and no spaces or
    /// control characters; <paramref name="address"/> is then its normalised form, the one to pass on.
    /// </summary>
    public static bool TryCheck(string? url, out string address, out string why)
    {
        address = "";
        why = "";
        if (string.IsNullOrEmpty(url)) return Fail("the address is empty", out why);
        if (url.Length > MaxLength) return Fail($"the address is longer than {MaxLength} characters", out why);
        foreach (char c in url)
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c)) return Fail("the address holds a space or a control character", out why);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Fail("not an absolute address", out why);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Fail($"only http and https links leave the game, not {uri.Scheme}", out why);
        if (string.IsNullOrEmpty(uri.Host)) return Fail("the address names no host", out why);
        address = uri.AbsoluteUri;
        return true;
    }

    private static bool Fail(string message, out string why)
    {
        why = message;
        return false;
    }

    // A refused address may be anything: show a short, printable form of it.
    private static string Shown(string? url)
    {
        if (url is null) return "(none)";
        var printable = new string(url.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return '"' + printable + (url.Length > 120 ? "…" : "") + '"';
    }
}
