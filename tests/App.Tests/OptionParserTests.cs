/*
 * Checks how the program's command line is read, from two sides. Refusals and the help text go
 * through GameApp.Run, with string writers in place of the console, so the exit code and both
 * outputs can be compared. Accepted lines go straight to OptionParser.TryParse, and the options it
 * hands back are read value by value. The wrong command lines sit in one table that feeds a single
 * theory, so a new refusal needs only a new row there.
 */
namespace App.Tests;

public class OptionParserTests
{
    /// <summary>
    /// Each row holds the arguments and a piece of the message they must give. The piece is
    /// searched for inside the line, so a row may stop early, as the one for 99999999999 does: that
    /// number is past the int range and is refused like any other bad count. The row with 0,5 keeps
    /// a decimal comma from being accepted under any regional setting. Frame 601 is refused without
    /// --frames because a headless run ends at 600 by default.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frame", "5"], "unknown option '--frame'" },
        { ["demo"], "unexpected argument 'demo'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--frames", "0"], "--frames wants a whole number of at least 1, not '0'" },
        { ["--frames", "-3"], "--frames wants a whole number of at least 1, not '-3'" },
        { ["--frames", "ten"], "--frames wants a whole number of at least 1, not 'ten'" },
        { ["--frames", "99999999999"], "--frames wants a whole number of at least 1" },
        { ["--frames", "5", "--frames", "6"], "--frames is given twice" },
        { ["--fixed-dt", "0"], "--fixed-dt wants seconds above 0 and at most 1, not '0'" },
        { ["--fixed-dt", "NaN"], "--fixed-dt wants seconds above 0 and at most 1, not 'NaN'" },
        { ["--fixed-dt", "2"], "--fixed-dt wants seconds above 0 and at most 1, not '2'" },
        { ["--fixed-dt", "0,5"], "--fixed-dt wants seconds above 0 and at most 1, not '0,5'" },
        { ["--seed", "1.5"], "--seed wants a whole number, not '1.5'" },
        { ["--screenshot", "shot.png"], "--screenshot wants FRAME:PATH" },
        { ["--screenshot", "0:shot.png"], "--screenshot wants FRAME:PATH" },
        { ["--screenshot", "5:"], "--screenshot wants FRAME:PATH" },
        { ["--headless", "--frames", "10", "--screenshot", "11:a.png"], "--screenshot frame 11 comes after the last frame (10)" },
        { ["--headless", "--screenshot", "601:a.png"], "--screenshot frame 601 comes after the last frame (600)" },
        { ["--dump", "world.txt"], "--dump wants STEP:PATH" },
        { ["--dump", "0:world.txt"], "--dump wants STEP:PATH" },
        { ["--dump", "5:"], "--dump wants STEP:PATH" },
        { ["--headless", "--frames", "10", "--dump", "11:w.txt"], "--dump step 11 comes after the last step (10)" },
        { ["--record="], "--record needs a file name" },
        { ["--headless", "--record", "play.txt"], "--record writes a window's events, and a --headless run has none" },
        { ["--record", "play.txt", "--input", "in.txt"], "--record and --input do not go together" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--tidy=1"], "--tidy takes no value" },
        { ["--tidy", "--tidy"], "--tidy is given twice" },
        { ["--scene", ""], "--scene wants a scene name" },
        { ["--data-dir="], "--data-dir needs a folder" },
        { ["--cache-dir", ""], "--cache-dir needs a folder" },
        { ["--promo-host", "ftp://127.0.0.1"], "--promo-host wants an http or https address, not 'ftp://127.0.0.1'" },
        { ["--promo-host", "127.0.0.1:8765"], "--promo-host wants an http or https address" },
        { ["--promo-host=https://promo.example/?x=1"], "--promo-host wants an http or https address" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_2_with_one_message_and_the_usage(string[] args, string message)
    {
        // Separate writers show which stream a text went to; the refusal must leave standard
        // output empty.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameApp.Run(args, stdout, stderr);

        Assert.Equal(2, code);
        // Dropping empty entries and trimming removes the final line break and any carriage
        // return, so the count of two means one message line and one usage line on every platform.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("SkyportPals: ", lines[0]);
        Assert.Contains(message, lines[0]);
        // Compared whole after trimming, so the usage text has to stay a single line without outer
        // spaces.
        Assert.Equal(OptionParser.Usage, lines[1]);
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void A_script_that_cannot_be_read_is_a_bad_command_line_naming_its_line()
    {
        using var temp = new TempFolder();
        var script = temp.Combine("input.txt");
        File.WriteAllText(script, "# taps\n3 tap 0 10 10\n4 wiggle 0\n");
        var stderr = new StringWriter();

        Assert.Equal(2, GameApp.Run(["--headless", "--frames", "1", "--input", script, "--data-dir", temp.Combine("data")], new StringWriter(), stderr));
        Assert.Contains("input.txt:3:", stderr.ToString());
        // The writer is replaced inside the call, so the next check reads only what this second
        // run wrote and not the first run's message.
        Assert.Equal(2, GameApp.Run(["--headless", "--input", temp.Combine("missing.txt")], new StringWriter(), stderr = new StringWriter()));
        Assert.Contains("missing.txt", stderr.ToString());
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, GameApp.Run(["--help"], stdout, stderr));
        Assert.StartsWith(OptionParser.Usage, stdout.ToString());
        // The two spaces put before each name tie the match to an indented entry of the list, not
        // to a mention after a single space.
        foreach (var option in new[] { "--headless", "--frames", "--fixed-dt", "--seed", "--input", "--record", "--screenshot", "--dump", "--data-dir", "--cache-dir", "--tidy", "--scene" })
            Assert.Contains("  " + option, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Defaults_depend_on_the_window()
    {
        // With a window there is no frame limit and no fixed step, which null stands for;
        // --headless alone brings a limit of 600, so such a run comes to an end.
        Assert.True(OptionParser.TryParse([], out var window, out _));
        Assert.False(window.Headless);
        Assert.Null(window.FrameLimit);
        Assert.Null(window.FixedDt);
        Assert.Equal("home", window.Scene);

        Assert.True(OptionParser.TryParse(["--headless"], out var headless, out _));
        Assert.Equal(600, headless.FrameLimit);
        Assert.False(headless.Tidy);
        Assert.True(OptionParser.TryParse(["--tidy"], out var tidy, out _));
        Assert.True(tidy.Tidy);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value" and repeats --screenshot and --dump, which may
        // be given more than once and keep their order. Only the first colon divides number from
        // path: "120:C:/odd:name.png" becomes frame 120 and "C:/odd:name.png".
        string[] args =
        [
            "--headless", "--frames=120", "--fixed-dt", "0.02", "--seed=-7", "--input", "in.txt",
            "--screenshot", "10:a/b.png", "--screenshot=120:C:/odd:name.png", "--dump", "5:w.txt", "--dump=120:x:y.txt", "--data-dir", "d", "--scene=home",
            "--promo-host", "http://127.0.0.1:8765",
        ];
        // The parser's own error is passed as the assertion message, so a failure here says which
        // option was refused.
        Assert.True(OptionParser.TryParse(args, out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal([new ScreenshotRequest(10, "a/b.png"), new ScreenshotRequest(120, "C:/odd:name.png")], o.Screenshots);
        Assert.Equal([new DumpRequest(5, "w.txt"), new DumpRequest(120, "x:y.txt")], o.Dumps);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("home", o.Scene);
        Assert.Equal("http://127.0.0.1:8765", o.PromoHost);
        Assert.False(o.Help);
    }
}
