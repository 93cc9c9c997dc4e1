/*
 * Takes the example scripts out of the scripted-input page, plays them through the app without a
 * window and checks where things end up. Examples reads the page, Play runs one script in a fresh
 * data folder and returns the final world, and the test compares that world with what the page
 * promises.
 */
using System.Text.RegularExpressions;
using Core.Enitites;
using Platform.Assets;
using Platform.Engine;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>The example input scripts of the scripted-input page do what the page says they do.</summary>
[Collection(AppRunsCollection.Name)]
public class ScriptedInputExampleTests
{
    // The page's code blocks made only of script lines ("<frame> drag ...", "<frame> tap ..."), in order.
    private static List<string> Examples()
    {
        var blocks = new List<List<string>>();
        List<string>? open = null;
        foreach (var line in File.ReadLines(Path.Combine(Resources.LocateAssetRoot()!, "..", "docs", "scripted-input.md")))
        {
            // A fence line opens a block when none is open and closes the current one otherwise;
            // text between blocks is skipped.
            if (line.StartsWith("```"))
            {
                if (open is null) blocks.Add(open = []);
                else open = null;
            }
            else open?.Add(line);
        }
        // The count is checked because All is true for an empty block. One line that is neither a
        // drag nor a tap rules out its whole block.
        return blocks
            .Where(b => b.Count > 0 && b.All(l => Regex.IsMatch(l, @"^\d+ (drag|tap) ")))
            .Select(b => string.Join("\n", b) + "\n")
            .ToList();
    }

    private static World Play(string script, int frames)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.Combine("play.txt"), script);
        var stderr = new StringWriter();
        World? end = null;
        int code = GameApp.Run(["--headless", "--scene", "game", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", temp.Combine("play.txt"), "--data-dir", temp.Combine("data")], new StringWriter(), stderr, w => end = w);
        Assert.True(code == 0, stderr.ToString());
        return end!;
    }

    [Fact]
    public void The_example_drag_carries_the_red_suitcase_right_and_the_example_swipes_and_drag_send_a_monster_up_the_elevator_to_security()
    {
        var examples = Examples();
        // Examples are picked by position, so adding or reordering scripts on the page means
        // changing this test.
        Assert.Equal(2, examples.Count);

        // An empty script run for two frames gives the suitcase's untouched position to measure
        // from.
        var start = Get<IObject>(Play("", 2), "CheckIn/RedSuitcase").Node.Position;
        var w = Play(examples[0], 300);
        var suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");
        Assert.InRange(suitcase.Node.Position.X - start.X, 5f, 10f);
        Assert.False(suitcase.IsMoving);
        Assert.InRange(suitcase.Bottom, ActiveRoom(w).mainGround!.Bottom, ActiveRoom(w).mainGround!.Top);

        w = Play(examples[1], 600);
        Assert.Equal("Security", ActiveRoom(w).Node.Name);
        Assert.Same(ActiveRoom(w), Get<IObject>(w, "Security/Crunchy").GetISystem());
    }
}
