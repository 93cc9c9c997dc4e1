/*
 * Pulls the monkey's command lines out of the markdown pages and runs them through the real option
 * parser, so a page that falls behind the tool fails a test. Commands gathers page and command
 * pairs for the first test, which also looks for the named scene's file. The second test compares
 * the options table with the parser's usage text.
 */
using System.Text.RegularExpressions;
using Platform.Assets;

namespace Monkey.Tests;

/// <summary>The monkey's page (and any other page that runs it) shows command lines the monkey takes, and its options table is the monkey's own.</summary>
public partial class MonkeyDocsTests
{
    private static string Repo => Path.GetFullPath(Path.Combine(Resources.LocateAssetRoot()!, ".."));

    private static IEnumerable<string> Pages() =>
        Directory.GetFiles(Path.Combine(Repo, "docs"), "*.md").Order().Append(Path.Combine(Repo, "README.md"));

    // Every run of the monkey in the pages: a line of a code block (its comment cut off) or inline code, even across a line break.
    private static List<(string Page, string Command)> Commands()
    {
        var commands = new List<(string, string)>();
        foreach (var page in Pages())
        {
            // A command continued with a backslash is joined into one line first, or its later
            // options would be lost.
            var text = File.ReadAllText(page).Replace("\\\n", " ", StringComparison.Ordinal);
            var where = Path.GetRelativePath(Repo, page);
            foreach (var line in text.Split('\n'))
                if (line.TrimStart().StartsWith("dotnet run --project tools/Monkey", StringComparison.Ordinal))
                    commands.Add((where, line.Split(" #")[0].Trim()));
            // Newlines become spaces so inline code broken across a line still matches; the runs
            // of spaces this leaves are then squeezed to one.
            foreach (Match m in InlineRun().Matches(text.Replace('\n', ' ')))
                commands.Add((where, Regex.Replace(m.Groups[1].Value, " +", " ").Trim()));
        }
        return commands;
    }

    [Fact]
    public void Every_command_line_of_the_monkey_in_the_pages_is_one_it_takes_and_names_a_scene_there_is()
    {
        var commands = Commands();
        // Guards against passing on an empty list when the search finds nothing.
        Assert.Contains(commands, c => c.Page == Path.Combine("docs", "monkey.md") && c.Command.Contains("--seed 42", StringComparison.Ordinal));
        var failures = new List<string>();
        foreach (var (page, command) in commands)
        {
            // The monkey's own arguments follow " -- ": "… tools/Monkey -- --seed 42" gives
            // "--seed" and "42". Without it an empty list is parsed.
            int at = command.IndexOf(" -- ", StringComparison.Ordinal);
            var args = at < 0 ? [] : command[(at + 4)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!MonkeyOptionParser.TryParse(args, out var options, out var error)) failures.Add($"{page}: {command}: {error}");
            else if (options.Scene is { } scene && !File.Exists(Path.Combine(Resources.LocateAssetRoot()!, "scenes", scene + ".yaml")))
                failures.Add($"{page}: {command}: there is no scene '{scene}'");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_options_table_of_the_monkeys_page_lists_exactly_the_options_it_takes()
    {
        var table = File.ReadLines(Path.Combine(Repo, "docs", "monkey.md"))
            .Select(l => TableOption().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        var taken = OptionInUsage().Matches(MonkeyOptionParser.Usage).Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--max-heap-growth", taken);
        // Sorted, so order is free, but a row given twice in the table fails.
        Assert.Equal(taken.Order(), table.Order());
    }

    [GeneratedRegex(@"`(dotnet run --project tools/Monkey[^`]*)`")]
    private static partial Regex InlineRun();

    [GeneratedRegex(@"^\| `(--[a-z-]+)")]
    private static partial Regex TableOption();

    /// <summary>
    /// A letter must follow the dashes, so a bare "--" is not taken for an option.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionInUsage();
}
