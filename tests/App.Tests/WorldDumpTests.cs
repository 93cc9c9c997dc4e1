/*
 * Runs the whole game headless inside the test process and reads the text files its --dump option
 * writes. The drag test plays one input script twice and compares the suitcase before, during and
 * after the drag; the other test puts something that is not a plain file where the dump should go.
 * Both go through Run for the exit code and log, and each works in a temporary folder that also
 * holds the game's data.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, so these runs take turns
/// with the other game runs that carry this collection name.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class WorldDumpTests
{
    /// <summary>
    /// The game runs on a task so that a blocked run, such as one opening a fifo that nobody reads,
    /// fails after 60 seconds instead of hanging the suite. The log is what went to stderr;
    /// standard output is dropped.
    /// </summary>
    private static (int Code, string Log) Run(params string[] args)
    {
        var stderr = new StringWriter();
        var task = Task.Run(() => GameApp.Run(args, new StringWriter(), stderr));
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the run did not finish: it is waiting on something");
        return (task.Result, stderr.ToString());
    }

    /// <summary>
    /// The space after the path keeps a longer name with the same beginning from matching. No match
    /// fails just as two do.
    /// </summary>
    private static string Line(string[] dump, string path) =>
        Assert.Single(dump, l => l.StartsWith(path + " ", StringComparison.Ordinal));

    /// <summary>
    /// Field 3 is the first of the three values after "on"; whatever follows a '#' in it is cut off
    /// before parsing.
    /// </summary>
    private static float X(string line) =>
        float.Parse(line.Split(' ')[3].Split('#')[0], CultureInfo.InvariantCulture);

    [Fact]
    public void Dumps_show_the_suitcase_held_during_a_drag_and_put_down_after_it_the_same_on_every_run()
    {
        using var temp = new TempFolder();
        var script = temp.Combine("drag.txt");
        // The drag starts at step 150, so the dumps at 149, 170 and 240 catch the suitcase at
        // rest, held and put down.
        File.WriteAllText(script, "150 drag 0 316 580 900 580 40\n");
        string[] Play(string name)
        {
            var (code, log) = Run("--headless", "--scene", "game", "--frames", "240", "--input", script,
                "--dump", $"149:{temp.Combine(name, "before.txt")}", "--dump", $"170:{temp.Combine(name, "during.txt")}",
                "--dump", $"240:{temp.Combine(name, "after.txt")}", "--data-dir", temp.Combine(name, "data"));
            Assert.True(code == 0, log);
            Assert.Contains($"[info] the world at step 170 written to {temp.Combine(name, "during.txt")}", log);
            return [File.ReadAllText(temp.Combine(name, "before.txt")), File.ReadAllText(temp.Combine(name, "during.txt")),
                File.ReadAllText(temp.Combine(name, "after.txt"))];
        }

        // The name picks the subfolder for dumps and data, so run "b" cannot pick up anything run
        // "a" saved.
        var first = Play("a");
        var before = first[0].Split('\n');
        var during = first[1].Split('\n');
        var after = first[2].Split('\n');
        Assert.Equal(["step 149", "scene game"], before[..2]);
        Assert.Equal("step 240", after[0]);
        Assert.Equal("", after[^1]); // every line ends in a newline

        string rest = Line(before, "CheckIn/RedSuitcase"), held = Line(during, "CheckIn/RedSuitcase"), put = Line(after, "CheckIn/RedSuitcase");
        Assert.Matches(@"^CheckIn/RedSuitcase IOBag on \S+ \S+ \S+ held -999 on - still state -$", rest);
        // An item nobody holds reads held -999, as in the lines before and after; during the drag
        // it reads held 0.
        Assert.Contains(" held 0 ", held);
        Assert.Contains(" held -999 ", put);
        Assert.True(X(put) > X(rest) + 5, $"the suitcase was not carried right: {rest} / {put}");
        Assert.Matches(@"^CheckIn/Camera Camera on ", Line(after, "CheckIn/Camera"));
        Assert.Contains(after, l => l.StartsWith("Security/", StringComparison.Ordinal) && l.Contains(" off ")); // the rooms not shown

        Assert.Equal(first, Play("b"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_dump_never_replaces_a_link_or_a_special_file(string kind)
    {
        using var temp = new TempFolder();
        string target = temp.Combine("precious.txt"), dump = temp.Combine("world.txt");
        File.WriteAllText(target, "not a dump");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(dump, target); break;
            // 0x1B6 is octal 666, read and write for everyone before the umask applies. mkfifo
            // returns 0 on success.
            case "fifo": Assert.Equal(0, mkfifo(dump, 0x1B6)); break;
            default: Directory.CreateDirectory(dump); break;
        }

        var (code, log) = Run("--headless", "--frames", "2", "--dump", "2:" + dump, "--data-dir", temp.Combine("data"));

        Assert.Equal(GameApp.Failed, code);
        var line = Assert.Single(log.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains($"cannot write the world at step 2 to {dump}: {dump} is a", line);
        Assert.Contains("not a regular file; it is left as it is", line);
        Assert.Equal("not a dump", File.ReadAllText(target));
        // Unchanged text in the target is not enough: the link itself must still be there,
        // pointing at the same file. LinkTarget is null for the fifo and the folder.
        Assert.Equal(kind == "link" ? target : null, new FileInfo(dump).LinkTarget);
        // Also shows that the refused dump left no half-written file beside the two.
        Assert.Equal(["precious.txt", "world.txt"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Where(n => n != "data").Order());
        Assert.True(File.Exists(temp.Combine("data", "prefs.json"))); // the run went on to its end
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
