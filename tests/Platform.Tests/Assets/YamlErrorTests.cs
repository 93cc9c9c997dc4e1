/*
 * Pins down what the YAML reader says about bad scenes and templates: the exact message, with
 * file, line and column. Most cases are rows of text and expected message, built from shared
 * openings so that the positions can be worked out by hand. The reader throws AssetFormatException
 * for a bad file, but a reference whose target is missing only logs an error and the scene still
 * loads. Templates come from one ErrorTemplates fixture shared by the tests, while each case makes
 * its own world.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>Templates the bad scenes below lean on.</summary>
public sealed class ErrorTemplates : IDisposable
{
    /// <summary>
    /// The bag is sound and serves the override cases, with Body/Lid as its deepest path. The two
    /// loop templates name each other, and broken has a misspelt field on purpose. Their line and
    /// column positions appear in expected messages, so changing the layout here changes those too.
    /// </summary>
    public TempAssets Assets { get; } = new TempAssets()
        .Write("templates/props/bag.yaml", """
            node:
              name: Bag
              children:
                - name: Body
                  children:
                    - name: Lid
            """)
        .Write("templates/loop/a.yaml", """
            node:
              name: A
              children:
                - name: ToB
                  template: loop/b
            """)
        .Write("templates/loop/b.yaml", """
            node:
              name: B
              children:
                - name: ToA
                  template: loop/a
            """)
        .Write("templates/broken.yaml", """
            node:
              name: Broken
              components:
                - BoxCollider: { sise: [1, 2] }
            """);

    /// <summary>
    /// xUnit calls this once, after the last test of the class that uses the fixture.
    /// </summary>
    public void Dispose() => Assets.Dispose();
}

public class YamlErrorTests(ErrorTemplates templates) : IClassFixture<ErrorTemplates>
{
    /// <summary>
    /// Only a label for messages: the text goes to ReadScene directly and no such file is written.
    /// </summary>
    private const string File = "assets/scenes/bad.yaml";
    private const string H = "nodes:\n  - name: Room\n    components:\n";
    private const string Holder = H + "      - Platform.Tests.Assets.Holder:\n";
    private const string Bag = "nodes:\n  - name: Room\n    template: props/bag\n    overrides:\n";

    /// <summary>
    /// Each row is a scene and its message without the file name. An unknown key is reported where
    /// the key starts and a bad value where the value starts: "sise" at 4:24, but the 3 in "size:
    /// 3" at 4:30. List items are counted from 0, so "two" in [1, two] is numbers[1]. A number too
    /// large for its field is an error and does not turn into infinity. An enum takes names only,
    /// not the number behind them. A reference to an unknown or unfitting component type belongs
    /// here because it stops the load.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        // unknown component types
        { H + "      - Boxcollider", "4:9: unknown component type 'Boxcollider'" },
        { H + "      - Holder", "4:9: unknown component type 'Holder' (did you mean 'Platform.Tests.Assets.Holder'? only platform types go by short name)" },
        { H + "      - Collider", "4:9: component type 'Collider' cannot be added: it is abstract" },
        // a component of a loaded assembly that no catalog lists is as unknown as a typo
        { H + "      - Platform.Tests.Engine.Recorder", "4:9: unknown component type 'Platform.Tests.Engine.Recorder'" },
        { H + "      - Platform.Tests.Assets.NeedsArgument", "4:9: component type 'Platform.Tests.Assets.NeedsArgument' cannot be added: it has no public parameterless constructor" },
        { H + "      - { BoxCollider: {}, Camera: {} }", "4:9: expected a component ('Type' or 'Type: { field: value }'), got a mapping" },
        { H + "      - BoxCollider: [1]", "4:22: expected the fields of BoxCollider as a mapping, got a list" },
        // unknown fields
        { H + "      - BoxCollider: { sise: [1, 2] }", "4:24: unknown field 'sise' on BoxCollider" },
        { Holder + "          hidden: 3", "5:11: unknown field 'hidden' on Platform.Tests.Assets.Holder" },
        { Holder + "          seat: { lable: x }", "5:19: unknown field 'lable' on Seat" },
        // values of the wrong shape
        { H + "      - BoxCollider: { size: 3 }", "4:30: BoxCollider.size: expected [x, y], got '3'" },
        { H + "      - BoxCollider: { size: [1, 2, 3] }", "4:30: BoxCollider.size: expected [x, y], got a list" },
        { H + "      - BoxCollider: { isTrigger: yes }", "4:35: BoxCollider.isTrigger: expected true or false, got 'yes'" },
        { Holder + "          count: 1.5", "5:18: Platform.Tests.Assets.Holder.count: expected a whole number, got '1.5'" },
        { Holder + "          small: 300", "5:18: Platform.Tests.Assets.Holder.small: 300 is out of range for Byte" },
        { Holder + "          mood: Sleepy", "5:17: Platform.Tests.Assets.Holder.mood: expected one of Calm, Happy, Grumpy, got 'Sleepy'" },
        { Holder + "          mood: 1", "5:17: Platform.Tests.Assets.Holder.mood: expected one of Calm, Happy, Grumpy, got '1'" },
        { Holder + "          tint: \"#12\"", "5:17: Platform.Tests.Assets.Holder.tint: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got '#12'" },
        // numbers past what the field holds, and numbers that are not numbers
        { Holder + "          speed: 1e39", "5:18: Platform.Tests.Assets.Holder.speed: 1e39 is too large (a float holds at most ±3.4e38)" },
        { Holder + "          weight: 1e400", "5:19: Platform.Tests.Assets.Holder.weight: 1e400 is too large to be a number here" },
        { "nodes:\n  - name: Room\n    position: [1, -1e39]", "3:19: position: -1e39 is too large (a float holds at most ±3.4e38)" },
        { "nodes:\n  - name: Room\n    scale: 1e300", "3:12: scale: 1e300 is too large (a float holds at most ±3.4e38)" },
        { "nodes:\n  - name: Room\n    position: [.nan, 0]", "3:16: position: expected a number, got '.nan'" },
        { "nodes:\n  - name: Room\n    rotation: NaN", "3:15: rotation: expected a number, got 'NaN'" },
        { Holder + "          title: [a]", "5:18: Platform.Tests.Assets.Holder.title: expected a string, got a list" },
        { Holder + "          numbers: [1, two]", "5:24: Platform.Tests.Assets.Holder.numbers[1]: expected a whole number, got 'two'" },
        { Holder + "          count: !int 3", "5:18: Platform.Tests.Assets.Holder.count: unknown tag '!int'" },
        { Holder + "          count: !ref Room", "5:18: Platform.Tests.Assets.Holder.count: !ref fits only a node or component field, not Int32" },
        { Holder + "          picture: ../../outside", "5:20: Platform.Tests.Assets.Holder.picture: resource path '../../outside' leaves the assets folder" },
        // references
        { Holder + "          target: Room", "5:19: Platform.Tests.Assets.Holder.target: expected !ref Path/To/Node, got 'Room'" },
        { Holder + "          target: !ref Room#BoxCollider", "5:19: Platform.Tests.Assets.Holder.target: !ref 'Room#BoxCollider': a node field takes no '#Type'" },
        { Holder + "          other: !ref Room#Nope", "5:18: Platform.Tests.Assets.Holder.other: !ref 'Room#Nope': unknown component type 'Nope'" },
        { H + "      - Camera\n      - Platform.Tests.Assets.Holder:\n          box: !ref Room#Camera", "6:16: Platform.Tests.Assets.Holder.box: !ref 'Room#Camera': the Camera on 'Room' is not a BoxCollider" },
        // node keys, layers
        { "nodes:\n  - name: Room\n    layer: Layer_77", "3:12: unknown layer 'Layer_77'" },
        { "nodes:\n  - name: Room\n    postion: [1, 2]", "3:5: unknown key 'postion' on node 'Room'" },
        { "nodes:\n  - name: Room\n    position: [1]", "3:15: position: expected [x, y] or [x, y, z], got a list" },
        { "nodes:\n  - name: Room\n    active: maybe", "3:13: active: expected true or false, got 'maybe'" },
        { "nodes:\n  - tag: Room", "2:5: a node needs a 'name:'" },
        { "nodes:\n  - name: A/B", "2:11: name 'A/B' must be non-empty and without '/'" },
        { "nodes:\n  - name: Room\n    overrides: {}", "3:5: node 'Room' has 'overrides' but no 'template'" },
        { "node:\n  name: Room", "1:1: unknown key 'node' (a scene lists its root nodes under 'nodes:')" },
        { "", "1:1: the file is empty; expected a scene: a mapping with 'nodes:'" },
        { "- name: Room", "1:1: expected a scene: a mapping with 'nodes:', got a list" },
        // templates
        { "nodes:\n  - name: Room\n    template: props/nope", "3:15: unknown template 'props/nope' (assets/templates/props/nope.yaml not found)" },
        { "nodes:\n  - name: Room\n    template: ../scenes/x", "3:15: resource path '../scenes/x' leaves the assets folder" },
        { Bag + "      Body/Nope: { active: false }", "5:7: no node 'Body/Nope' in template 'props/bag'" },
        { Bag + "      Body: { name: X }", "5:15: unknown key 'name' in the override of 'Body'" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_is_refused_with_the_place_and_the_reason(string yaml, string expected)
    {
        // A new world brings new resources, so no template loaded by one row is still held for the
        // next.
        var (world, resources, _) = templates.Assets.NewWorld();

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        Assert.Equal($"{File}:{expected}", e.Message);
        Assert.Equal(File, e.File);
        // The text before the first colon is the line: "4:24: unknown field ..." gives 4. This
        // ties the Line property to the number printed in the message.
        Assert.Equal(int.Parse(expected.Split(':')[0]), e.Line);
    }

    /// <summary>
    /// These references are well formed and fit their field, but nothing is found at the other end.
    /// That is where the line is drawn between this table and BadScenes: "!ref Room" for a box is
    /// logged when Room has no BoxCollider, while "!ref Room#Camera" for a box is refused outright.
    /// </summary>
    public static TheoryData<string, string> MissingTargets => new()
    {
        { Holder + "          target: !ref Room/Nope", "5:19: Platform.Tests.Assets.Holder.target: !ref 'Room/Nope': no node at 'Room/Nope'" },
        { Holder + "          box: !ref Room", "5:16: Platform.Tests.Assets.Holder.box: !ref 'Room': no BoxCollider on 'Room'" },
        { Holder + "          nodes: [!ref Room, !ref Gone]", "5:30: Platform.Tests.Assets.Holder.nodes[1]: !ref 'Gone': no node at 'Gone'" },
    };

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void A_reference_to_nothing_is_left_empty_with_one_error_and_the_scene_still_loads(string yaml, string expected)
    {
        var (world, resources, log) = templates.Assets.NewWorld();

        var roots = resources.Yaml.ReadScene(world, yaml, File);

        var holder = roots[0].GetComponent<Holder>()!;
        Assert.Null(holder.target);
        Assert.Null(holder.box);
        // Only lines at Error level are counted, and the one found is returned for the check of
        // its text.
        var error = Assert.Single(log, l => l.Level == Platform.Engine.LogLevel.Error);
        Assert.Equal($"{File}:{expected}; the field is left empty", error.Message);
    }

    [Theory]
    [InlineData("loop/a", "assets/templates/loop/b.yaml:5:17: template cycle: loop/a -> loop/b -> loop/a")]
    [InlineData("broken", "assets/templates/broken.yaml:4:22: unknown field 'sise' on BoxCollider")]
    public void A_fault_inside_a_template_names_the_template_file(string template, string expected)
    {
        var (world, resources, _) = templates.Assets.NewWorld();
        var yaml = $"nodes:\n  - name: Room\n    template: {template}";

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_yaml_syntax_error_names_the_file_and_line()
    {
        var (world, resources, _) = templates.Assets.NewWorld();
        const string yaml = "nodes:\n  - name: Room\n    position: [1, 2\n  - name: Next\n";

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        Assert.Equal(File, e.File);
        Assert.InRange(e.Line, 3, 5);
        Assert.StartsWith($"{File}:{e.Line}:{e.Column}: ", e.Message);
        // The position belongs at the front of the message only, so a parser's own "(Line: ..."
        // text must not be carried into the reason.
        Assert.DoesNotContain("(Line:", e.Message);
    }

    [Fact]
    public void A_huge_value_is_quoted_by_its_start()
    {
        var (world, resources, _) = templates.Assets.NewWorld();
        // The x at the end makes the value no number at all; digits alone would be a question of
        // range and not of shape.
        var yaml = Holder + "          count: " + new string('9', 50_000) + "x\n";

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        // Only the first 60 of the 50 001 characters are quoted, followed by an ellipsis. What
        // holds the reason without file and position.
        Assert.Equal($"Platform.Tests.Assets.Holder.count: expected a whole number, got '{new string('9', 60)}…'", e.What);
    }

    [Fact]
    public void A_key_given_twice_is_an_error()
    {
        var (world, resources, _) = templates.Assets.NewWorld();
        const string yaml = "nodes:\n  - name: Room\n    tag: A\n    tag: B\n";

        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadScene(world, yaml, File));

        Assert.Equal(4, e.Line);
    }

    [Fact]
    public void A_bad_template_file_is_refused_with_its_own_shape_rules()
    {
        var (world, resources, _) = templates.Assets.NewWorld();

        // ReadTemplate takes text and label just as ReadScene does, but wants a single root under
        // 'node:', so a scene's 'nodes:' is an unknown key to it.
        var e = Assert.Throws<AssetFormatException>(() =>
            resources.Yaml.ReadTemplate(world, "nodes:\n  - name: X\n", "assets/templates/x.yaml"));

        Assert.Equal("assets/templates/x.yaml:1:1: unknown key 'nodes' (a template has one root node under 'node:')", e.Message);
    }
}
