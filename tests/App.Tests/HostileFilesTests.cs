/*
 * Puts folders, pipes, links, a device and control characters where the game expects ordinary
 * files and text, and checks that a run ends with the right code and a readable message. The tests
 * go through Run, which limits how long a game may take and returns its exit code with the lines
 * of stderr. Fifo makes named pipes through libc, so those cases need a Unix system.
 */
using System.Runtime.InteropServices;

namespace App.Tests;

[Collection(AppRunsCollection.Name)]
public class HostileFilesTests
{
    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so tests can count lines and compare them
    /// whole. The writer is read after the task has ended, never while the game may still write to
    /// it. An exception from the game comes out of Wait and fails the test.
    /// </summary>
    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var stderr = new StringWriter();
        // After a timeout the stuck call stays behind on a pool thread; those are background
        // threads and do not keep the process alive.
        var task = Task.Run(() => GameApp.Run(args, new StringWriter(), stderr));
        // A run that waits on a pipe never ends: fail instead of hanging the suite.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the run did not finish: it is waiting on something");
        return (task.Result, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Preferences_that_cannot_be_saved_give_exit_code_3_after_a_run_that_went_well()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("data", "prefs.json")); // a folder where the file goes

        var (code, lines) = Run("--headless", "--frames", "3", "--data-dir", temp.Combine("data"));

        Assert.Equal(GameApp.PreferencesNotSaved, code);
        // One obstacle gives two lines: a warning about the preferences file and an error for the
        // failed save, which goes with exit code 3.
        Assert.Contains(lines, l => l.StartsWith("[warn] preferences file", StringComparison.Ordinal) && l.Contains("is a folder"));
        Assert.Contains(lines, l => l.StartsWith("[error] could not save preferences", StringComparison.Ordinal));
        Assert.True(Directory.Exists(temp.Combine("data", "prefs.json")));
    }

    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file; it is not read")]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file; it is not read")]
    [InlineData("folder", "is a folder, not a regular file; it is not read")]
    public void An_input_script_that_is_no_file_stops_the_run_with_one_line(string which, string problem)
    {
        using var temp = new TempFolder();
        // "fifo" and "folder" are created in the temporary folder; any other value, here
        // /dev/zero, is used as the path itself.
        string input = which switch
        {
            "fifo" => Fifo(temp.Combine("taps.txt")),
            "folder" => Directory.CreateDirectory(temp.Combine("taps")).FullName,
            _ => which,
        };

        var (code, lines) = Run("--headless", "--frames", "3", "--input", input, "--data-dir", temp.Combine("data"));

        Assert.Equal(GameApp.BadCommandLine, code);
        Assert.Equal($"SkyportPals: --input: {input} {problem}", lines[0]);
        Assert.StartsWith("usage:", lines[1]);
        // The problem and the usage are all there is, so nothing else was logged before the run
        // stopped.
        Assert.Equal(2, lines.Length);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_screenshot_never_replaces_a_link_or_a_special_file(string kind)
    {
        using var temp = new TempFolder();
        string target = temp.Combine("precious.txt"), shot = temp.Combine("shot.png");
        File.WriteAllText(target, "not a picture");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(shot, target); break;
            case "fifo": Fifo(shot); break;
            default: Directory.CreateDirectory(shot); break;
        }

        var (code, lines) = Run("--headless", "--frames", "2", "--screenshot", "2:" + shot, "--data-dir", temp.Combine("data"));

        Assert.Equal(GameApp.Failed, code);
        var line = Assert.Single(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains($"cannot save the screenshot of frame 2 to {shot}: {shot} is a", line);
        Assert.Contains("not a regular file; it is left as it is", line);
        Assert.Equal("not a picture", File.ReadAllText(target));
        // LinkTarget is null for a pipe and a folder, so one check covers the three kinds.
        Assert.Equal(kind == "link" ? target : null, new FileInfo(shot).LinkTarget);
        Assert.DoesNotContain(Directory.GetFiles(temp.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_sequences_copied_from_a_broken_file_reach_the_terminal_as_text()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("assets", "scenes"));
        // C# leaves the backslashes in the file, and YAML's double quotes turn them into a real
        // ESC and BEL. The log must show them as text again.
        File.WriteAllText(temp.Combine("assets", "scenes", "odd.yaml"), "nodes:\n  - name: A\n    layer: \"\\x1b[2J\\x07\"\n");
        var before = Environment.GetEnvironmentVariable("SKYPORT_ASSETS");
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", temp.Combine("assets"));
        try
        {
            var (code, lines) = Run("--headless", "--frames", "2", "--scene", "odd", "--data-dir", temp.Combine("data"));

            Assert.Equal(GameApp.Failed, code);
            var line = Assert.Single(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
            Assert.Contains("unknown layer '\\x1b[2J\\x07'", line);
            // Run has already split at line breaks and trimmed, so a line ending cannot trip this
            // check.
            Assert.DoesNotContain(lines, l => l.Any(char.IsControl));
        }
        finally
        {
            Environment.SetEnvironmentVariable("SKYPORT_ASSETS", before);
        }
    }

    private static string Fifo(string path)
    {
        // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>
    /// SetLastError makes the runtime keep errno, which GetLastPInvokeError reads in Fifo.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
