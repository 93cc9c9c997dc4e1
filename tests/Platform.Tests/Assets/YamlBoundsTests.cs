/*
 * Checks the limits the YAML reader sets on alias expansion and nesting depth, from both sides:
 * texts that must be refused and texts that come close and must load. Each test passes its text
 * straight to ReadScene with a file name that serves for messages, and reads the line, column and
 * reason from the AssetFormatException.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class YamlBoundsTests : IDisposable
{
    private const string File = "assets/scenes/bad.yaml";
    private readonly TempAssets assets = new();

    public void Dispose() => assets.Dispose();

    // Each list holds ten of the one before: nine lines that stand for a billion strings.
    private static readonly string Laughs = "nodes: []\n" + string.Join("\n", Enumerable.Range(0, 9).Select(i =>
    {
        // Line a holds ten strings and each later line ten aliases of the line before: b is [*a,
        // *a, ...]. The whole text is 463 characters.
        char name = (char)('a' + i);
        string item = i == 0 ? "\"lol\"" : "*" + (char)(name - 1);
        return $"{name}: &{name} [{string.Join(", ", Enumerable.Repeat(item, 10))}]";
    })) + "\n";

    [Fact]
    public void A_billion_laughs_is_refused_where_it_crosses_the_limit_without_expanding()
    {
        var (world, resources, _) = assets.NewWorld();
        // Read after the world is built, so only the refusal is measured. The counter covers this
        // thread and never goes down when garbage is collected.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, Laughs, File));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(Laughs.Length, 400, 800);
        Assert.Equal(6, e.Line); // e: the first list whose aliases take the count past 100 000
        Assert.Contains("aliases expand the file past 100000 nodes at *d", e.Message);
        Assert.True(allocated < 8_000_000, $"refusing it took {allocated:N0} bytes");
    }

    /// <summary>
    /// The root mapping counts as one level. In the row with 300 brackets the first stands in
    /// column 8, so column 263 is bracket 256 and level 257. In the last row the alias sits below 1
    /// + 60 levels and brings 200 more, 261 in all, though neither line is that deep as written.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "nodes: &n [*n]", "1:12: alias *n is inside the node &n it names" },
        { "nodes:\n  - &room\n    name: Room\n    children: [*room]", "4:16: alias *room is inside the node &room it names" },
        { "nodes: [*nobody]", "1:9: alias *nobody has no anchor &nobody before it" },
        { "nodes: " + new string('[', 300) + new string(']', 300), "1:263: lists and mappings nest more than 256 deep here" },
        {
            // Under the limit as written, over it once the alias is put in place.
            "deep: &d " + new string('[', 200) + new string(']', 200) + "\nnodes: " + new string('[', 60) + "*d" + new string(']', 60),
            "2:68: alias *d nests its node more than 256 deep here"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Loops_and_depth_are_file_line_errors(string yaml, string expected)
    {
        var (world, resources, _) = assets.NewWorld();

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        Assert.StartsWith($"{File}:{expected}", e.Message);
    }

    [Fact]
    public void Aliases_within_the_limit_and_nesting_within_the_depth_still_load()
    {
        var (world, resources, _) = assets.NewWorld();
        // The anchor &p is set on a component field and used as a node position, so an alias
        // stands for its content, whatever key it was written under.
        const string yaml = """
            nodes:
              - name: A
                components:
                  - Platform.Tests.Assets.Holder: { words: &w [x, y, z], v3: &p [1, 2, 3] }
              - name: B
                position: *p
                components:
                  - Platform.Tests.Assets.Holder: { words: *w }
            """;

        var roots = resources.Yaml.ReadScene(world, yaml, File);

        Assert.Equal(["x", "y", "z"], roots[1].GetComponent<Holder>()!.words);
        Assert.Equal(new Vector3(1, 2, 3), roots[1].LocalPosition);

        // 253 deep as written is allowed through the check (the tag is then refused for being a list).
        var deep = "nodes:\n  - name: Room\n    tag: " + new string('[', 250) + new string(']', 250);
        // The error about the tag shows that the text got past the depth check and was refused
        // only when the value was read.
        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, deep, File));
        Assert.Equal($"{File}:3:10: tag: expected a string, got a list", e.Message);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(12, 34)] // refused at the tenth copy, on line 34
    public void A_big_file_may_repeat_itself_up_to_ten_times_its_own_size(int copies, int refusedAt)
    {
        var (world, resources, _) = assets.NewWorld();
        // Some 20 000 nodes of its own, then copies of the long list: 7 copies stay under ten times that.
        var numbers = string.Join(", ", Enumerable.Repeat("0", 20_000));
        var yaml = "nodes:\n  - name: A\n    components:\n      - Platform.Tests.Assets.Holder: { numbers: &n [" + numbers + "] }\n"
            + string.Concat(Enumerable.Range(0, copies).Select(i => $"  - name: B{i}\n    components:\n      - Platform.Tests.Assets.Holder: {{ numbers: *n }}\n"));

        if (refusedAt == 0)
        {
            var roots = resources.Yaml.ReadScene(world, yaml, File);
            Assert.Equal(1 + copies, roots.Count);
            Assert.Equal(20_000, roots[^1].GetComponent<Holder>()!.numbers.Length);
        }
        else
        {
            var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));
            Assert.Equal(refusedAt, e.Line);
            // The limit is ten times all nodes of the file, keys and small nodes included, so it
            // lies a little above 200 000 and the last four digits are left open.
            Assert.Matches(@"aliases expand the file past 20\d{4} nodes at \*n", e.What);
        }
    }
}
