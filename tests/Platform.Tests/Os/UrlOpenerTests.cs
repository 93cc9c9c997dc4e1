/*
 * Checks which addresses UrlOpener hands to an outside program and what it logs about each
 * attempt. Make wires an opener to a log that collects its lines and to a FakeLauncher that
 * records starts, so a test can compare the return value, the started programs and the log. Only
 * the last test starts a real process, through ProcessLauncher.
 */
using Platform.Engine;
using Platform.Os;

namespace Platform.Tests.Os;

public class UrlOpenerTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string Argument)> Started = [];
        /// <summary>
        /// When set, Start throws this before recording anything, so a failed start leaves Started
        /// empty.
        /// </summary>
        public Exception? Failure;

        public void Start(string program, string argument)
        {
            if (Failure is not null) throw Failure;
            Started.Add((program, argument));
        }
    }

    /// <summary>
    /// The program is passed on as given, null included, so tests can also build an opener that has
    /// nothing to start.
    /// </summary>
    private static (UrlOpener, FakeLauncher, List<LogLine>) Make(string? program = "xdg-open")
    {
        var log = new Log { Print = false };
        var lines = new List<LogLine>();
        log.Written += lines.Add;
        var fake = new FakeLauncher();
        return (new UrlOpener(log, program, fake), fake, lines);
    }

    /// <summary>
    /// What gets passed is the parsed address, not the typed text: scheme and host turn to lower
    /// case, an empty path becomes "/", and "|" is escaped as %7C. The case of the path stays.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?id=1&x=2", "https://example.com/page?id=1&x=2")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/A", "https://example.com/A")]
    [InlineData("https://example.com/a;b$(id)&c|d", "https://example.com/a;b$(id)&c%7Cd")] // shell signs are plain text here
    public void Web_addresses_go_to_the_opener_as_its_one_argument(string url, string passed)
    {
        var (opener, fake, lines) = Make();
        Assert.True(opener.Open(url));
        Assert.Equal([("xdg-open", passed)], fake.Started);
        Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Message.Contains("opened"));
    }

    /// <summary>
    /// The second value is a piece of the warning, so each case also proves which rule refused the
    /// address. A no-break space counts as a space, and a line feed as a control character.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("file:///etc/passwd", "not file")]
    [InlineData("javascript:alert(1)", "not javascript")]
    [InlineData("mailto:someone@example.com", "not mailto")]
    [InlineData("market://details?id=x", "not market")]
    [InlineData("ftp://example.com/f", "not ftp")]
    [InlineData("/relative/path", "file")] // a rooted path reads as a file address
    [InlineData("example.com", "absolute")]
    [InlineData("--help", "absolute")]
    [InlineData("https://example.com/a b", "space")]
    [InlineData("https://example.com/\nrm", "control")]
    [InlineData("https://example.com/\u00a0", "space")]
    [InlineData("https:///nohost", "host")]
    public void Other_addresses_are_refused_with_one_warning_and_start_nothing(string? url, string why)
    {
        var (opener, fake, lines) = Make();
        Assert.False(opener.Open(url));
        Assert.Empty(fake.Started);
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(why, line.Message);
        // The case with a line feed in the address must not split the log entry in two.
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public void A_very_long_address_is_refused()
    {
        var (opener, fake, _) = Make();
        // The part before the letters has 20 characters, so the whole is MaxLength + 20.
        Assert.False(opener.Open("https://example.com/" + new string('a', UrlOpener.MaxLength)));
        Assert.Empty(fake.Started);
    }

    /// <summary>
    /// Null, empty and blank all mean "none", and Program reads back as null for each. The line is
    /// logged as Info, unlike the Warning for a refused address.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void With_no_opener_configured_nothing_opens_and_it_says_so_in_one_line(string? program)
    {
        var (opener, fake, lines) = Make(program);
        Assert.Null(opener.Program);
        Assert.False(opener.Open("https://example.com/"));
        Assert.Empty(fake.Started);
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("no program to open links", line.Message);
    }

    [Fact]
    public void An_opener_that_fails_to_start_is_logged_and_the_call_gives_false()
    {
        var (opener, fake, lines) = Make("no-such-opener");
        // Process.Start throws this type when the program cannot be found. Open must turn it into
        // a log line that holds both the program and the reason, and return false.
        fake.Failure = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.False(opener.Open("https://example.com/"));
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("no-such-opener", line.Message);
        Assert.Contains("No such file", line.Message);
    }

    [Fact]
    public void The_real_launcher_passes_its_argument_whole_and_runs_no_shell()
    {
        // touch is a Unix tool, so on other systems the test returns here and passes without
        // checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var temp = new Storage.TempFolder();
        // One argument with spaces and a command in it: a shell would split it and make "b" and "c".
        var name = temp["a b; touch c $(touch d)"];
        new ProcessLauncher().Start("touch", name);
        // Start returns nothing to wait on, so the file is polled for up to 100 x 50 ms = 5 s.
        for (int i = 0; i < 100 && !File.Exists(name); i++) Thread.Sleep(50);
        // The whole listing is compared, so an extra file from a split argument fails the test as
        // well.
        Assert.Equal(["a b; touch c $(touch d)"], temp.Files());
    }
}
