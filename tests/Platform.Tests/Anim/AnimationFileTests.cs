/*
 * Checks how animation YAML turns into clips and controllers, and how bad files are reported. The
 * two tables feed broken text straight to the reader through ErrorOf, which expects an exception
 * and compares its line, column and wording. The later tests go through the resources, a scene and
 * the asset check, where a broken file gives a log line or a reported problem instead of an
 * exception. The constructor puts a good clip, a good controller and a broken clip in the folder,
 * and several table rows and tests refer to these by name.
 */
using Platform.Anim;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Anim;

/// <summary>Clip and controller files: read as written, or refused with the file, line and column.</summary>
public sealed class AnimationFileTests : IDisposable
{
    /// <summary>
    /// Only a label for the error messages: the text is handed to the reader directly and this file
    /// is not written to the folder. Inside this class the bare name File means this constant,
    /// while aw.File is the method that writes a file.
    /// </summary>
    private const string File = "assets/anim/bad.yaml";
    private readonly AnimWorld aw = new();

    public AnimationFileTests()
    {
        aw.File("ok", "clip:\n  length: 1\n")
          .File("c.controller", "controller:\n  states: [ { name: S } ]\n")
          .File("broken", "clip:\n  length: 1\n  tracks:\n    - rotation: [ [2, 0] ]\n");
    }

    public void Dispose() => aw.Dispose();

    /// <summary>
    /// Returns the message without the file name and its colon, so "assets/anim/bad.yaml:2:11:
    /// length: -1 is below 0" comes back as "2:11: length: -1 is below 0". The prefix is asserted
    /// before it is cut off, so a message naming another file fails here.
    /// </summary>
    private string ErrorOf(string yaml)
    {
        var e = Assert.Throws<AssetFormatException>(() => aw.Resources.Yaml.ReadAnimation(yaml, File, "Anim/bad"));
        Assert.StartsWith(File + ":", e.Message);
        return e.Message[(File.Length + 1)..];
    }

    /// <summary>
    /// Each row is a text and the error it must give, with line and column counted from 1. A wrong
    /// value is reported at the value: in "  length: -1" the minus sign is the 11th character,
    /// hence 2:11. A missing key is reported at the start of the mapping that lacks it, and an
    /// unknown or repeated key at the key itself. Changing the spacing in a row therefore changes
    /// its expected place.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { "", "1:1: the file is empty; expected an animation file: a mapping with 'clip:' or 'controller:'" },
        { "clip: [1]", "1:7: clip: expected the clip's mapping (length, loop, tracks, events), got a list" },
        { "clips:\n  length: 1", "1:1: unknown key 'clips' (an animation file has one 'clip:' or one 'controller:')" },
        { "clip: {}\ncontroller: {}", "2:1: an animation file holds one clip or one controller, not both" },
        { "clip:\n  lenght: 1", "2:3: unknown key 'lenght' in a clip (it takes length, loop, tracks, events)" },
        { "clip:\n  length: -1", "2:11: length: -1 is below 0" },
        { "clip:\n  length: soon", "2:11: length: expected a number, got 'soon'" },
        { "clip:\n  loop: true", "2:9: a looping clip needs a length above 0 (give 'length:' or keys after 0)" },
        { "clip:\n  tracks: [ { node: A } ]", "2:13: a track needs at least one of position, rotation, scale, color, sprite" },
        { "clip:\n  tracks: [ { node: A, colour: [] } ]", "2:24: unknown key 'colour' in a track (it takes node, position, rotation, scale, color, sprite)" },
        { "clip:\n  tracks: [ { node: A//B, rotation: [ [0, 1] ] } ]", "2:21: node: path 'A//B' has an empty part" },
        { "clip:\n  tracks:\n    - rotation: []", "3:17: rotation: a track needs at least one key [time, value]" },
        { "clip:\n  tracks:\n    - rotation: [ 5 ]", "3:19: rotation: expected a key [time, value], got '5'" },
        { "clip:\n  tracks:\n    - rotation: [ [0, 1, 2] ]", "3:19: rotation: expected a key [time, value], got a list" },
        { "clip:\n  tracks:\n    - rotation: [ [1, 0], [0.5, 10] ]", "3:28: rotation: key time 0.5 comes after 1; keys go in time order" },
        { "clip:\n  tracks:\n    - rotation: [ [-1, 0] ]", "3:20: rotation: key time -1 is below 0" },
        { "clip:\n  length: 1\n  tracks:\n    - rotation: [ [1.5, 0] ]", "4:20: rotation: key time 1.5 is past the clip's length 1" },
        { "clip:\n  tracks:\n    - rotation: [ [0, left] ]", "3:23: rotation: expected a number, got 'left'" },
        { "clip:\n  tracks:\n    - position: [ [0, [1]] ]", "3:23: position: expected [x, y] or [x, y, z], got a list" },
        { "clip:\n  tracks:\n    - position: [ [0, [0, 0]], [1, [0, 0, 1]] ]", "3:36: position: keys mix [x, y] and [x, y, z]; give every key of a track the same shape" },
        { "clip:\n  tracks:\n    - scale: [ [0, big] ]", "3:20: scale: expected a number, got 'big'" },
        { "clip:\n  tracks:\n    - color: [ [0, red] ]", "3:20: color: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got 'red'" },
        { "clip:\n  tracks:\n    - sprite: [ [0, nope] ]", "3:21: sprite: no picture 'nope' (assets/sprites/nope.svg not found)" },
        { "clip:\n  tracks:\n    - sprite: [ [0, ../x] ]", "3:21: sprite: resource path '../x' leaves the assets folder" },
        { "clip:\n  tracks:\n    - sprite: [ [0, ./] ]", "3:21: sprite: empty resource path" },
        { "clip:\n  tracks:\n    - rotation: [ [0, 1] ]\n    - rotation: [ [0, 2] ]", "4:7: a second rotation track for the animated node" },
        { "clip:\n  tracks:\n    - { node: A, rotation: [ [0, 1] ] }\n    - { node: A, rotation: [ [0, 2] ] }", "4:18: a second rotation track for 'A'" },
        { "clip:\n  events: [ { time: 1 } ]", "2:13: an event needs either 'call:' (a method of the animated node's components) or 'name:' (for subscribers)" },
        { "clip:\n  events: [ { name: x } ]", "2:13: an event needs a 'time:'" },
        { "clip:\n  events: [ { time: 0, call: Do, name: x } ]", "2:13: an event needs either 'call:' (a method of the animated node's components) or 'name:' (for subscribers)" },
        { "clip:\n  events: [ { time: 0, call: do it } ]", "2:30: call: 'do it' is not a method name" },
        { "clip:\n  events: [ { time: 0, call: Open } ]", "2:30: call: Vault.Open is not public; a clip calls only public methods of the node's components" },
        { "clip:\n  length: 1\n  events: [ { time: 2, name: x } ]", "3:21: event: key time 2 is past the clip's length 1" },
        { "clip:\n  tracks: [ { rotation: [ [0, 1 ] }", "2:35: " },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_file_is_refused_with_its_place(string yaml, string expected)
    {
        // An expected text ending in ": " gives only the place, and the rest of the message is
        // left open. The unclosed list in the last row is such a case; the other rows must match
        // to the letter.
        if (expected.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(expected, ErrorOf(yaml)); // the YAML parser's own words follow
        else Assert.Equal(expected, ErrorOf(yaml));
    }

    /// <summary>
    /// Rows naming Anim/ok and Anim/c.controller rely on the files the constructor writes, and
    /// Anim/none must stay absent. Names are resolved against the whole file: a start or target
    /// state that does not exist is reported at its value, together with the names that do exist. A
    /// transition needs a condition, and one from a state to itself needs more than a bool, which
    /// would stay true and restart the state each frame.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { "controller:\n  parameters: []", "2:3: a controller needs 'states:'" },
        { "controller:\n  states: []", "2:11: a controller needs at least one state" },
        { "controller:\n  states: [ { clip: Anim/ok } ]", "2:13: a state needs a 'name:'" },
        { "controller:\n  states: [ { name: A }, { name: A } ]", "2:34: a second state 'A'" },
        { "controller:\n  states: [ { name: A, clip: Anim/none } ]", "2:30: clip: assets/anim/none.yaml not found" },
        { "controller:\n  states: [ { name: A, clip: Anim/c.controller } ]", "2:30: clip: 'Anim/c.controller' is an animator controller, not a clip" },
        { "controller:\n  states: [ { name: A, speed: -1 } ]", "2:31: speed: -1 is below 0; clips play forward" },
        { "controller:\n  start: B\n  states: [ { name: A } ]", "2:10: start: no state 'B' (there are: A)" },
        { "controller:\n  parameters: [ { name: p } ]\n  states: [ { name: A } ]", "2:17: parameter 'p' needs a 'type:' (trigger or bool)" },
        { "controller:\n  parameters: [ { name: p, type: int } ]\n  states: [ { name: A } ]", "2:34: type: expected trigger or bool, got 'int'" },
        { "controller:\n  parameters: [ { name: p, type: trigger, default: true } ]\n  states: [ { name: A } ]", "2:43: trigger 'p' takes no default; it starts cleared" },
        { "controller:\n  parameters: [ { name: p, type: bool }, { name: p, type: bool } ]\n  states: [ { name: A } ]", "2:50: a second parameter 'p'" },
        { "controller:\n  states:\n    - { name: A, transitions: [ { to: B, atEnd: true } ] }", "3:39: to: no state 'B' (there are: A)" },
        { "controller:\n  states:\n    - { name: A, transitions: [ { trigger: t } ] }", "3:33: a transition needs 'to:' (the state it leads to)" },
        { "controller:\n  states:\n    - { name: A, transitions: [ { to: A, trigger: go } ] }", "3:51: no parameter 'go' (the controller has no parameters)" },
        { "controller:\n  parameters: [ { name: on, type: bool } ]\n  states:\n    - { name: A, transitions: [ { to: A, trigger: on } ] }", "4:51: 'on' is not a trigger parameter" },
        { "controller:\n  parameters: [ { name: go, type: trigger } ]\n  states:\n    - { name: A, transitions: [ { to: A, bool: go } ] }", "4:48: 'go' is not a bool parameter" },
        { "controller:\n  parameters: [ { name: go, type: trigger } ]\n  states:\n    - { name: A, transitions: [ { to: A, trigger: go, is: true } ] }", "4:55: 'is:' goes with 'bool:'" },
        { "controller:\n  states:\n    - { name: A }\n    - { name: B, transitions: [ { to: A } ] }", "4:33: a transition needs a condition: 'trigger:', 'bool:' or 'atEnd: true'" },
        { "controller:\n  parameters: [ { name: on, type: bool } ]\n  states:\n    - { name: A, transitions: [ { to: A, bool: on } ] }",
            "4:33: a transition from 'A' to itself on a bool alone would restart it every frame; add 'trigger:' or 'atEnd: true'" },
        { "controller:\n  states: [ { name: A } ]\n  any: [ { to: A, whenever: true } ]", "3:19: unknown key 'whenever' in a transition (it takes to, trigger, bool, is, atEnd)" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_bad_controller_file_is_refused_with_its_place(string yaml, string expected) => Assert.Equal(expected, ErrorOf(yaml));

    [Fact]
    public void A_good_file_reads_into_its_clip_or_controller()
    {
        // The picture ./eat-1 is accepted although no such file lies directly in the sprites
        // folder, because a ./ name is completed only by the animator's own spriteFolder at play
        // time. A plain name such as a has to exist when the file is read.
        var clip = (AnimationClip)aw.Resources.Yaml.ReadAnimation("""
            clip:
              loop: true
              tracks:
                - { node: Arm, position: [ [0, [0, 0, 0]], [0.5, [1, 2, 3]] ], sprite: [ [0, a], [0.25, ./eat-1], [0.5, ~] ] }
              events: [ { time: 0.75, name: late }, { time: 0.1, call: Early, arg: hi } ]
            """, File, "Anim/good");
        // No length is written, so it comes from the latest time in the file: the keys end at 0.5
        // but the event "late" sits at 0.75.
        Assert.Equal(("Anim/good", 0.75f, true), (clip.Name, clip.Length, clip.Loop)); // the length is the last time given
        // One track entry with two properties becomes two tracks sharing the path Arm. The null
        // sprite key counts as a key, which makes three.
        Assert.Equal([("Arm", AnimatedProperty.Position, 2), ("Arm", AnimatedProperty.Sprite, 3)],
            clip.Tracks.Select(t => (t.Path, t.Property, t.KeyCount)));
        Assert.True(clip.Tracks[0].WritesZ);
        // Events come out in time order, not file order: Early at 0.1 precedes late at 0.75. The
        // flag tells a method call from a plain name, and an argument left out reads as null.
        Assert.Equal([("Early", true, "hi"), ("late", false, null)], clip.Events.Select(e => (e.Name, e.Calls, e.Argument)));

        var controller = (AnimatorController)aw.Resources.Yaml.ReadAnimation("""
            controller:
              parameters: [ { name: go, type: trigger }, { name: on, type: bool, default: true } ]
              start: B
              states:
                - { name: A, clip: Anim/ok, speed: 2, transitions: [ { to: B, bool: on, is: false } ] }
                - { name: B, transitions: [ { to: A, trigger: go }, { to: A, atEnd: true, bool: on } ] }
              any: [ { to: A, trigger: go } ]
            """, File, "Anim/good.controller");
        // States are referred to by their index in file order, so "start: B" reads as 1.
        Assert.Equal(1, controller.StartState);
        // The same object, not an equal one: the controller shares the clip that the resources
        // hand out for that name.
        Assert.Same(aw.Resources.LoadAnimation("Anim/ok"), controller.States[0].Clip);
        Assert.Equal(2f, controller.States[0].Speed);
        Assert.Equal([(ParameterKind.Trigger, false), (ParameterKind.Bool, true)], controller.Parameters.Select(p => (p.Kind, p.DefaultValue)));
        var t = controller.States[1].Transitions[1];
        // The second transition of B leads to A (index 0), has no trigger (-1) and tests "on",
        // which is parameter 1 after "go". With "is:" left out the bool is compared with true.
        Assert.Equal((0, -1, 1, true, true), (t.Target, t.Trigger, t.Bool, t.BoolValue, t.AtEnd));
        Assert.Single(controller.AnyStateTransitions);
    }

    /// <summary>
    /// Five loads give four log lines, because the second request for the broken clip stays silent.
    /// The controller does log the clip's error again, with the place inside the clip's file and
    /// not its own. The lines are compared in order, so the order of the loads matters.
    /// </summary>
    [Fact]
    public void Through_the_resources_a_broken_file_is_one_log_line_with_its_place_and_loads_as_nothing()
    {
        aw.File("uses-broken.controller", "controller:\n  states: [ { name: A, clip: Anim/broken } ]\n");
        Assert.Null(aw.Resources.LoadAnimation("Anim/broken"));
        Assert.Null(aw.Resources.LoadAnimation("broken")); // the prefix is optional: the same file, not logged again
        Assert.Null(aw.Resources.LoadController("Anim/uses-broken.controller"));
        Assert.Null(aw.Resources.LoadController("Anim/ok"));
        Assert.Null(aw.Resources.LoadAnimation("Anim/../../x"));

        Assert.Equal(
        [
            "assets/anim/broken.yaml:4:20: rotation: key time 2 is past the clip's length 1",
            "assets/anim/broken.yaml:4:20: rotation: key time 2 is past the clip's length 1", // the controller it spoils
            "cannot load controller 'Anim/ok': 'Anim/ok' is a clip, not an animator controller",
            "cannot load clip 'Anim/../../x': resource path '../../x' leaves the assets folder",
        ], aw.Problems);
    }

    /// <summary>
    /// The scene still loads and its Animator component is there; only its controller is null. The
    /// missing file costs one warning, which names the path that was looked for.
    /// </summary>
    [Fact]
    public void A_scene_naming_a_broken_controller_loads_with_the_animator_empty_and_a_log_line()
    {
        var roots = aw.Resources.Yaml.ReadScene(aw.World,
            "nodes:\n  - name: A\n    components: [ Animator: { controller: Anim/uses-missing.controller } ]\n", "assets/scenes/s.yaml");
        Assert.Null(roots[0].GetComponent<Animator>()!.controller);
        Assert.Equal(["cannot load controller 'Anim/uses-missing.controller': assets/anim/uses-missing.controller.yaml not found"], aw.Problems);
    }

    /// <summary>
    /// The broken file appears in both results: files lists what was read, whether or not it
    /// loaded, and problems holds the errors. The list is compared in order, here alphabetical.
    /// </summary>
    [Fact]
    public void The_asset_check_reads_every_animation_file_and_reports_the_broken_ones()
    {
        var (files, problems) = AssetCheck.LoadEverything(aw.Assets.Root);
        Assert.Equal(["assets/anim/broken.yaml", "assets/anim/c.controller.yaml", "assets/anim/ok.yaml"], files);
        Assert.Equal(["assets/anim/broken.yaml:4:20: rotation: key time 2 is past the clip's length 1"], problems);
    }
}
