/*
 * Runs the monkey through its command-line entry for one kept episode and judges it by the script
 * it leaves on disk. KeptScript does the run and returns the file's text; one test walks that text
 * and tallies the events and the odd cases among them, the other compares scripts of equal and
 * different seeds. The tallies rest on the order of the lines, since fingers and pauses are
 * followed from one line to the next.
 */
using System.Globalization;
using Platform.Input;

namespace Monkey.Tests;

public class PlayerTests
{
    /// <summary>
    /// The episode is as long as the whole run, so there is just one, and its script is the file
    /// named episode1.
    /// </summary>
    private static string KeptScript(TempFolder temp, int seed, int frames)
    {
        var stdout = new StringWriter();
        int code = MonkeyApp.Run(["--scene", "game", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--episode", frames.ToString(CultureInfo.InvariantCulture), "--keep", "--out", temp.Path], stdout, TextWriter.Null);
        // Faults found in the game do not fail the test, as only the script matters here; any
        // other code fails with what the monkey printed.
        Assert.True(code is MonkeyApp.Clean or MonkeyApp.FaultsFound, stdout.ToString());
        return File.ReadAllText(temp.Combine($"game-episode1-seed{seed}.txt"));
    }

    [Fact]
    public void A_run_plays_every_kind_of_event_the_monkey_promises()
    {
        using var temp = new TempFolder();
        var script = KeptScript(temp, seed: 11, frames: 6000);
        ScriptedInput.Parse(script, "kept"); // the app's reader takes it as it is

        var down = new HashSet<int>();
        int mostDown = 0, downAgain = 0, strayUps = 0, backs = 0, strayResumes = 0, outside = 0, onEdge = 0;
        var actions = new HashSet<string>();
        bool paused = false, resumedAfterPause = false;
        foreach (var line in script.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var t = line.Split(' ');
            actions.Add(t[1]);
            switch (t[1])
            {
                case "down" or "move" or "up":
                    int id = int.Parse(t[2], CultureInfo.InvariantCulture);
                    int x = int.Parse(t[3], CultureInfo.InvariantCulture), y = int.Parse(t[4], CultureInfo.InvariantCulture);
                    // The window is 1280 by 720, so 1279 and 719 are the last pixels inside. A
                    // point such as (0, 800) counts in both tallies.
                    if (x < 0 || y < 0 || x >= 1280 || y >= 720) outside++;
                    if (x is 0 or 1279 || y is 0 or 719) onEdge++;
                    // Add and Remove return false when the set does not change: down 2, down 2, up
                    // 2, up 2 gives one repeated down and one stray up.
                    if (t[1] == "down" && !down.Add(id)) downAgain++;
                    if (t[1] == "up" && !down.Remove(id)) strayUps++;
                    mostDown = Math.Max(mostDown, down.Count);
                    break;
                case "back": backs++; break;
                case "pause": paused = true; break;
                case "resume":
                    // Of pause, resume, resume, the first resume answers the pause and the second
                    // is stray.
                    if (paused) resumedAfterPause = true;
                    else strayResumes++;
                    paused = false;
                    break;
            }
        }

        Assert.Superset(new HashSet<string> { "down", "move", "up", "back", "pause", "resume" }, actions);
        Assert.True(mostDown >= 3, $"at most {mostDown} fingers down at once");
        Assert.True(downAgain > 0, "no down for a finger already down");
        Assert.True(strayUps > 0, "no up for a finger that was not down");
        Assert.True(strayResumes > 0 && resumedAfterPause, "focus never came back, or never came back unasked");
        Assert.True(outside > 0 && onEdge > 0, $"{outside} points outside the window, {onEdge} on its edge pixels");
        Assert.True(backs > 0);
        Assert.Empty(down); // every episode ends with the fingers up
        Assert.False(paused);
    }

    [Fact]
    public void The_same_seed_plays_the_same_events_and_another_seed_others()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var c = new TempFolder();
        string Events(string script) => string.Join('\n', script.Split('\n').Where(l => !l.StartsWith('#')));

        var first = Events(KeptScript(a, seed: 5, frames: 1500));
        Assert.Equal(first, Events(KeptScript(b, seed: 5, frames: 1500)));
        Assert.NotEqual(first, Events(KeptScript(c, seed: 6, frames: 1500)));
    }
}
