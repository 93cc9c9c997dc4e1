using System.Text.RegularExpressions;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;

namespace App.Tests;

/// <summary>
/// The examples of the developer pages in docs/ and of the README do what they show: every YAML block reads,
/// every input script parses, every dump line is one the game writes, every command runs a project that is
/// there, every command line of the app is one it takes and every benchmark picked is one the bench has.
/// </summary>
[Collection(AppRunsCollection.Name)]
public partial class DocsExampleTests
{
    /// <summary>
    /// The repository root is taken to be the folder that holds the asset root; the paths to docs,
    /// README.md and bench hang on that.
    /// </summary>
    private static string Repo => Path.GetFullPath(Path.Combine(Resources.LocateAssetRoot()!, ".."));

    private sealed record Block(string Page, int Line, string Language, string Text)
    {
        /// <summary>
        /// Serves as the source name given to the parsers and as the prefix of failures, so a
        /// message leads to the page and line.
        /// </summary>
        public override string ToString() => $"{Page}:{Line}";
    }

    /// <summary>
    /// Walks each page line by line, pairing an opening fence with the next line that starts with
    /// one. A block without a closing fence runs to the end of the page.
    /// </summary>
    private static List<Block> Blocks()
    {
        var blocks = new List<Block>();
        foreach (var page in Pages())
        {
            var lines = File.ReadAllLines(page);
            for (int i = 0; i < lines.Length; i++)
            {
                var fence = lines[i].TrimStart();
                if (!fence.StartsWith("```", StringComparison.Ordinal)) continue;
                // An example inside a list is indented with its fence; that many characters come
                // off each body line, or YAML would be read with the wrong indentation.
                int indent = lines[i].Length - fence.Length;
                int start = i + 1;
                // Leaves i on the closing fence, which the for loop then steps over; otherwise
                // that fence would be taken for the opening of another block.
                while (++i < lines.Length && !lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) { }
                var body = lines[start..Math.Min(i, lines.Length)].Select(l => l.Length >= indent ? l[indent..] : l.TrimStart());
                // Joined with "\n" whatever the page's line ends are; Commands relies on that to
                // find a backslash before a line break.
                blocks.Add(new Block(Path.GetRelativePath(Repo, page), start, fence[3..].Trim(), string.Join("\n", body) + "\n"));
            }
        }
        return blocks;
    }

    [Fact]
    public void Every_page_the_architecture_links_to_is_there()
    {
        var text = File.ReadAllText(Path.Combine(Repo, "docs", "architecture.md"));
        var missing = LinkPattern().Matches(text).Select(m => m.Groups[1].Value)
            .Where(p => !File.Exists(Path.Combine(Repo, "docs", p))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_developer_page_is_linked_from_the_architecture_and_the_readme_and_every_link_of_the_readme_is_there()
    {
        var readme = File.ReadAllText(Path.Combine(Repo, "README.md"));
        var fromReadme = ReadmeLinkPattern().Matches(readme).Select(m => m.Groups[1].Value).ToHashSet();
        var fromArchitecture = LinkPattern().Matches(File.ReadAllText(Path.Combine(Repo, "docs", "architecture.md")))
            .Select(m => m.Groups[1].Value).ToHashSet();
        var pages = Directory.GetFiles(Path.Combine(Repo, "docs"), "*.md").Select(p => Path.GetFileName(p)).ToList();
        // Guards the listing itself: the page that is exempt from linking to itself below must be
        // among those found.
        Assert.Contains("architecture.md", pages);
        // Three checks in one list: README links without a page, pages the README leaves out, and
        // pages the architecture leaves out.
        var failures = fromReadme.Where(p => !pages.Contains(p)).Select(p => $"README.md links docs/{p}, which is not there")
            .Concat(pages.Where(p => !fromReadme.Contains(p)).Select(p => $"README.md does not link docs/{p}"))
            .Concat(pages.Where(p => p != "architecture.md" && !fromArchitecture.Contains(p)).Select(p => $"architecture.md does not link {p}"))
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_yaml_example_reads_as_the_scene_template_or_animation_it_shows()
    {
        var yaml = Blocks().Where(b => b.Language == "yaml").ToList();
        Assert.NotEmpty(yaml);
        var failures = new List<string>();
        foreach (var block in yaml)
        {
            // A new world and new resources for each block, so that no example can lean on what an
            // earlier one loaded.
            var world = new World(seed: 1);
            world.Log.Print = false;
            var resources = new Resources(world, Resources.LocateAssetRoot()!, GameIdentity.Components());
            world.SetService(resources);
            // The first key alone chooses the reader, so a block that opens with a YAML comment
            // ends up among the failures.
            var top = block.Text.TrimStart();
            try
            {
                if (top.StartsWith("nodes:", StringComparison.Ordinal)) resources.Yaml.ReadScene(world, block.Text, block.ToString());
                else if (top.StartsWith("node:", StringComparison.Ordinal)) resources.Yaml.ReadTemplate(world, block.Text, block.ToString());
                else if (top.StartsWith("clip:", StringComparison.Ordinal) || top.StartsWith("controller:", StringComparison.Ordinal))
                    resources.Yaml.ReadAnimation(block.Text, block.ToString(), "Anim/example");
                else if (top.StartsWith("- ", StringComparison.Ordinal)) { } // a fragment of a component list: it cannot stand alone
                else failures.Add($"{block}: a YAML example that is none of a scene, a template or an animation");
            }
            catch (AssetFormatException e)
            {
                // Only format errors are gathered; another kind of exception ends the test at this
                // block.
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_input_script_example_parses()
    {
        // One line that looks like script is enough to select a block, tagged text or untagged;
        // the whole block must then parse.
        var scripts = Blocks().Where(b => b.Language is "" or "text" && b.Text.Split('\n')
            .Any(l => ScriptLine().IsMatch(l))).ToList();
        Assert.NotEmpty(scripts);
        foreach (var block in scripts)
        {
            // The format's own summary shows placeholders; every other script block is real.
            if (block.Text.Contains("<frame>", StringComparison.Ordinal)) continue;
            var e = Record.Exception(() => ScriptedInput.Parse(block.Text, block.ToString()));
            Assert.True(e is null, $"{block}: {e?.Message}");
        }
    }

    // Every command the pages show: each line of a sh block (its continuations joined, its comment cut off),
    // and every `dotnet …` or `xvfb-run …` written inline in the text, even across a line break.
    private static List<(string Where, string Line)> Commands()
    {
        var commands = new List<(string, string)>();
        // A backslash at a line end becomes a space before the text is split, so a continued
        // command counts as one. The cut at " #" makes "dotnet test # all" into "dotnet test".
        foreach (var block in Blocks().Where(b => b.Language == "sh"))
            foreach (var line in block.Text.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n'))
                if (line.Split(" #")[0].Trim() is { Length: > 0 } command) commands.Add((block.ToString(), command));
        foreach (var page in Pages())
        {
            // Fenced blocks are read above; what is left is prose, whose inline code may wrap onto the next line.
            var prose = FencePattern().Replace(File.ReadAllText(page), "").Replace('\n', ' ');
            // Runs of spaces shrink to one because a wrapped command may carry the next line's
            // indentation, and the patterns and exact comparisons expect single spaces. The place
            // is the page without a line number, unlike that of a command from a block.
            foreach (Match m in InlineCommandPattern().Matches(prose))
                commands.Add((Path.GetRelativePath(Repo, page), Regex.Replace(m.Groups[1].Value, " +", " ").Trim()));
        }
        return commands;
    }

    /// <summary>
    /// Only the top level of docs is read, in sorted order, with the README last.
    /// </summary>
    private static IEnumerable<string> Pages() =>
        Directory.GetFiles(Path.Combine(Repo, "docs"), "*.md").Order().Append(Path.Combine(Repo, "README.md"));

    // The words after the `--` that ends dotnet's own arguments; none when there is no `--`.
    private static List<string> ArgumentsOf(string command)
    {
        // Needs a space on both sides, so the "--" of an option such as --project does not match.
        // "dotnet run --project src/app -- --frames 1" gives "--frames" and "1".
        int at = command.IndexOf(" -- ", StringComparison.Ordinal);
        return at < 0 ? [] : Words(command[(at + 4)..]);
    }

    [Fact]
    public void Every_command_line_of_the_app_in_the_pages_is_one_the_app_takes()
    {
        var commands = Commands().Where(c => c.Line.Contains("--project src/app", StringComparison.Ordinal)).Distinct().ToList();
        // Where equals the bare page name only for inline commands, so this also proves that the
        // prose of the README was searched.
        Assert.Contains(commands, c => c.Line.Contains("--screenshot", StringComparison.Ordinal) && c.Where == "README.md");
        var failures = new List<string>();
        // The command is not run: only the words after " -- " go to the app's own parser, whose
        // error becomes the message.
        foreach (var (where, line) in commands)
            if (!OptionParser.TryParse(ArgumentsOf(line), out _, out var error)) failures.Add($"{where}: {line}: {error}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_command_in_the_pages_is_dotnet_test_or_runs_a_project_that_is_there()
    {
        var commands = Commands();
        Assert.Contains(commands, c => c.Line == "dotnet test");
        var failures = new List<string>();
        foreach (var (where, line) in commands)
        {
            if (line == "dotnet test") continue;
            // Group 1 is the project folder, which must exist and hold a .csproj directly. Another
            // form of command fails, so a new kind shown in the pages needs a check here first.
            var m = RunPattern().Match(line);
            if (!m.Success) failures.Add($"{where}: '{line}' is not a command these pages are checked for");
            else if (!Directory.Exists(Path.Combine(Repo, m.Groups[1].Value))
                     || Directory.GetFiles(Path.Combine(Repo, m.Groups[1].Value), "*.csproj").Length == 0)
                failures.Add($"{where}: '{line}': there is no project {m.Groups[1].Value}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_benchmark_the_pages_pick_by_name_is_one_the_bench_has()
    {
        // The bench is kept out of the solution; its names are the first element of each entry of its list.
        var names = BenchNamePattern().Matches(File.ReadAllText(Path.Combine(Repo, "bench", "Bench", "Program.cs")))
            .Select(m => m.Groups[1].Value).ToList();
        // A known name shows that the pattern still fits the way the list is written in the
        // source.
        Assert.Contains("startup", names);
        var picks = Commands().Where(c => c.Line.Contains("--project bench/Bench", StringComparison.Ordinal))
            .Select(c => (c.Where, Words: ArgumentsOf(c.Line))).ToList();
        Assert.NotEmpty(picks);
        // The page names picks on their own too: (`-- room`, `-- drop startup`).
        var page = Path.Combine("docs", "benchmark.md");
        foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(Repo, page)), @"`-- ([^`]+)`"))
            picks.Add((page, Words(m.Groups[1].Value)));
        // A command without " -- " yields no words and would pass unchecked, so at least one pick
        // must name something.
        Assert.Contains(picks, p => p.Words.Count > 0);
        // Each word is looked up by itself, and a benchmark's name need only contain it, in either
        // case: "drop startup" is two lookups.
        var unknown = picks.SelectMany(p => p.Words.Where(w => !names.Any(n => n.Contains(w, StringComparison.OrdinalIgnoreCase)))
            .Select(w => $"{p.Where}: no benchmark is called like '{w}'")).ToList();
        Assert.Empty(unknown);
    }

    [Fact]
    public void The_options_table_of_the_readme_lists_exactly_the_options_the_app_takes()
    {
        // Reads from the "## Options" heading to the first "### " heading. Without the first the
        // list is empty and the comparison below fails.
        var table = File.ReadLines(Path.Combine(Repo, "README.md"))
            .SkipWhile(l => l != "## Options").TakeWhile(l => !l.StartsWith("### ", StringComparison.Ordinal))
            .Select(l => TableOption().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        // The usage text may name an option more than once, hence Distinct. The table is not
        // thinned out the same way, so a row given twice fails.
        var taken = OptionInUsage().Matches(OptionParser.Usage).Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--headless", taken);
        Assert.Equal(taken.Order(), table.Order());
    }

    [Fact]
    public void Every_block_of_every_page_is_checked_or_a_drawing()
    {
        var failures = new List<string>();
        foreach (var block in Blocks())
        {
            // Blank lines are dropped, as they would match neither the script nor the dump pattern
            // in the All checks below.
            var lines = block.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            switch (block.Language)
            {
                case "yaml" or "sh":
                    break; // read by the YAML test; run through the command tests
                case "text":
                    // Stricter than the parsing test, which needs only one script line: here each
                    // line must be a comment or script, so a mixed block is reported.
                    bool script = lines.All(l => l.StartsWith('#') || ScriptLine().IsMatch(l));
                    bool summary = block.Text.Contains("<frame>", StringComparison.Ordinal);
                    bool dump = lines.All(l => DumpLine().IsMatch(l));
                    if (!script && !summary && !dump) failures.Add($"{block}: a text block that is neither an input script nor a dump");
                    break;
                case "":
                    // A drawing (a tree of folders, the layers). Something the tests can read must say what it is.
                    if (lines.Any(l => ScriptLine().IsMatch(l) || DumpLine().IsMatch(l) || l.StartsWith("dotnet ", StringComparison.Ordinal)
                                       || l.StartsWith("node:", StringComparison.Ordinal) || l.StartsWith("nodes:", StringComparison.Ordinal)))
                        failures.Add($"{block}: an untagged block that holds a script, a dump, a command or YAML: tag it so it is checked");
                    break;
                default:
                    failures.Add($"{block}: a block in '{block.Language}', which no test reads");
                    break;
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_example_dump_lines_read_as_a_dump_of_the_airport_does()
    {
        var examples = Blocks().Where(b => b.Language == "text" && b.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).All(l => DumpLine().IsMatch(l)))
            .SelectMany(b => b.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (Block: b, Line: l))).ToList();
        Assert.NotEmpty(examples);

        using var temp = new TempFolder();
        var stderr = new StringWriter();
        // One frame of the scene in a fresh data folder, so that saved progress cannot change the
        // dump the examples are held against.
        int code = GameApp.Run(["--headless", "--scene", "game", "--frames", "1", "--data-dir", temp.Combine("data"),
            "--dump", "1:" + temp.Combine("dump.txt")], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        // The first two lines are skipped and the rest keyed by path, the first word; a path that
        // came twice would throw here.
        var real = File.ReadAllLines(temp.Combine("dump.txt")).Skip(2).ToDictionary(l => l.Split(' ')[0]);

        var failures = new List<string>();
        foreach (var (block, line) in examples)
        {
            // DumpLine has already vouched for the shape: path, type, on or off, and three numbers
            // at fields 3 to 5, so words[1] is there.
            var words = line.Split(' ');
            // Each number is followed by the bits of the float it is, so that two dumps agree to the last bit.
            foreach (var number in words.Where(w => w.Contains('#')))
            {
                var (text, bits) = (number[..number.IndexOf('#')], number[(number.IndexOf('#') + 1)..]);
                var value = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
                // For 1#3f800000 the text parses to 1, whose bits print as 3f800000. Eight
                // lower-case digits are what DumpLine lets through.
                if (BitConverter.SingleToUInt32Bits(value).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) != bits)
                    failures.Add($"{block}: {number}: the bits are not those of {text}");
            }
            // Compared with the real line are the type, the number of fields and the label words;
            // positions, on or off and the state may differ from the run.
            if (!real.TryGetValue(words[0], out var found)) failures.Add($"{block}: the airport has no {words[0]}");
            else
            {
                var have = found.Split(' ');
                if (have[1] != words[1]) failures.Add($"{block}: {words[0]} is a {have[1]}, not a {words[1]}");
                if (have.Length != words.Length) failures.Add($"{block}: {words[0]}'s line has {have.Length} fields, not {words.Length}: {found}");
                // Past the position, the words that name the fields (held, on, state) stand where they stand in a real dump.
                foreach (int i in new[] { 6, 8, 11 }.Where(i => i < Math.Min(have.Length, words.Length)))
                    if (have[i] != words[i]) failures.Add($"{block}: field {i} is '{have[i]}' in a real dump, not '{words[i]}'");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Shell words as these pages write them: plain, "double" or $(…) quoted.
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        // Quotes group words only where they open one: drop "a b" gives drop and a b, without the
        // quotes.
        foreach (Match m in WordPattern().Matches(text)) words.Add(m.Value.Trim('"'));
        return words;
    }

    /// <summary>
    /// The name must follow the bracket directly, so links into folders or to web addresses are
    /// passed over. The closing bracket is not asked for, which lets page.md#part count as page.md.
    /// </summary>
    [GeneratedRegex(@"\]\(([\w-]+\.md)")]
    private static partial Regex LinkPattern();

    [GeneratedRegex(@"\]\(docs/([\w-]+\.md)")]
    private static partial Regex ReadmeLinkPattern();

    /// <summary>
    /// The word boundary ends the verb, so "5 downward" is no script line.
    /// </summary>
    [GeneratedRegex(@"^\d+ (down|move|up|drag|tap|back|pause|resume)\b")]
    private static partial Regex ScriptLine();

    [GeneratedRegex(@"""[^""]*""|\S+")]
    private static partial Regex WordPattern();

    /// <summary>
    /// Singleline lets the dot cross line breaks, Multiline ties ^ and $ to each line, and the lazy
    /// .*? stops at the nearest closing fence; a greedy one would swallow the prose between two
    /// blocks.
    /// </summary>
    [GeneratedRegex(@"^\s*```.*?^\s*```[^\n]*$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex FencePattern();

    [GeneratedRegex(@"`((?:xvfb-run -a )?dotnet [^`]+)`")]
    private static partial Regex InlineCommandPattern();

    /// <summary>
    /// The order is fixed: -c Release, if present, stands before --project, and arguments for the
    /// program come only after " -- ".
    /// </summary>
    [GeneratedRegex(@"^(?:xvfb-run -a )?dotnet run (?:-c Release )?--project (\S+)(?: -- .+)?$")]
    private static partial Regex RunPattern();

    /// <summary>
    /// Finds entries of the form ("name", Type.Member) whose name has only lower-case letters and
    /// spaces.
    /// </summary>
    [GeneratedRegex(@"\(""([a-z ]+)"", \w+\.\w+\)")]
    private static partial Regex BenchNamePattern();

    [GeneratedRegex(@"^\| `(--[a-z-]+)")]
    private static partial Regex TableOption();

    /// <summary>
    /// A letter must follow the dashes, so a bare "--" in the usage text is not taken for an
    /// option.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionInUsage();

    // path type on|off x#bits y#bits z#bits, then for an object: held N on PATH moving|still state LOOK
    [GeneratedRegex(@"^\S+ \S+ (on|off)( -?[0-9.]+(E-?\d+)?#[0-9a-f]{8}){3}( held -?\d+ on \S+ (moving|still) state \S+)?$")]
    private static partial Regex DumpLine();
}
