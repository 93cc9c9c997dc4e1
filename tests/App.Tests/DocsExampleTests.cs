using System.Text.RegularExpressions;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;

namespace App.Tests;

/// <summary>
/// The examples of the developer pages in docs/ and of the README do what they show: every YAML block reads,
/// every input script parses, and every command line of the app is one it takes.
/// </summary>
[Collection(AppRunsCollection.Name)]
public partial class DocsExampleTests
{
    private static string Repo => Path.GetFullPath(Path.Combine(Resources.LocateAssetRoot()!, ".."));

    private sealed record Block(string Page, int Line, string Language, string Text)
    {
        public override string ToString() => $"{Page}:{Line}";
    }

    private static List<Block> Blocks()
    {
        var pages = Directory.GetFiles(Path.Combine(Repo, "docs"), "*.md").Order().Append(Path.Combine(Repo, "README.md"));
        var blocks = new List<Block>();
        foreach (var page in pages)
        {
            var lines = File.ReadAllLines(page);
            for (int i = 0; i < lines.Length; i++)
            {
                var fence = lines[i].TrimStart();
                if (!fence.StartsWith("```", StringComparison.Ordinal)) continue;
                int indent = lines[i].Length - fence.Length;
                int start = i + 1;
                while (++i < lines.Length && !lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) { }
                var body = lines[start..Math.Min(i, lines.Length)].Select(l => l.Length >= indent ? l[indent..] : l.TrimStart());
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
    public void Every_yaml_example_reads_as_the_scene_template_or_animation_it_shows()
    {
        var yaml = Blocks().Where(b => b.Language == "yaml").ToList();
        Assert.NotEmpty(yaml);
        var failures = new List<string>();
        foreach (var block in yaml)
        {
            var world = new World(seed: 1);
            world.Log.Print = false;
            var resources = new Resources(world, Resources.LocateAssetRoot()!, GameIdentity.Components());
            world.SetService(resources);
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
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_input_script_example_parses()
    {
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

    [Fact]
    public void Every_command_line_of_the_app_in_the_pages_is_one_the_app_takes()
    {
        var commands = Blocks().Where(b => b.Language == "sh")
            .SelectMany(b => b.Text.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n'))
            .Select(l => l.Split(" #")[0].Trim())
            .Where(l => l.Contains("--project src/app --", StringComparison.Ordinal))
            .Distinct().ToList();
        Assert.NotEmpty(commands);
        foreach (var line in commands)
        {
            var args = Words(line[(line.IndexOf("--project src/app --", StringComparison.Ordinal) + "--project src/app --".Length)..]);
            Assert.True(OptionParser.TryParse(args, out _, out var error), $"{line}: {error}");
        }
    }

    // Shell words as these pages write them: plain, "double" or $(…) quoted.
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        foreach (Match m in WordPattern().Matches(text)) words.Add(m.Value.Trim('"'));
        return words;
    }

    [GeneratedRegex(@"\]\(([\w-]+\.md)")]
    private static partial Regex LinkPattern();

    [GeneratedRegex(@"^\d+ (down|move|up|drag|tap|back|pause|resume)\b")]
    private static partial Regex ScriptLine();

    [GeneratedRegex(@"""[^""]*""|\S+")]
    private static partial Regex WordPattern();
}
