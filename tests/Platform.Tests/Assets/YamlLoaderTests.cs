/*
 * Checks how YAML text becomes a tree of nodes and components: plain values, references between
 * nodes, template instances with their changes, and clones. ReadScene takes the text itself and a
 * file name that need not exist on disk, and returns roots that are not yet attached to the world.
 * Two shared texts serve several tests: the bag template, written to disk for each new instance of
 * the class, and a scene whose second node is an instance of it. References are checked by
 * identity, so a matching node that belongs to the template or to another copy fails.
 */
using Platform.Assets;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Platform.Tests.Assets;

public sealed class YamlLoaderTests : IDisposable
{
    /// <summary>
    /// The references start at the template's own root name, Bag. An instance gets another name, so
    /// they must lead to its own nodes even though no node called Bag is left in it. The position
    /// [9, 9] is replaced by the instance in Scene.
    /// </summary>
    private const string BagTemplate = """
        node:
          name: Bag
          tag: Luggage
          position: [9, 9]
          components:
            - BoxCollider: { size: [2, 1] }
            - Platform.Tests.Assets.Holder: { count: 1, title: bag, target: !ref Bag/Body/Lid, box: !ref Bag#BoxCollider }
          children:
            - name: Body
              children:
                - name: Lid
                  components: [ SpriteRenderer: { sortingOrder: 3 } ]
        """;

    /// <summary>
    /// Room points to Suitcase, which comes later in the text, and into the children Suitcase gets
    /// from its template, so these references can be resolved only once those nodes are built.
    /// Suitcase changes its template in four ways: its own keys, components, overrides by path, and
    /// added children.
    /// </summary>
    private const string Scene = """
        nodes:
          - name: Room
            layer: Layer_8
            tag: SortOnInitialize
            position: [1, 2]
            rotation: 90
            scale: 2
            components:
              - Camera: { orthographicSize: 4, background: "#bfe6ff80" }
              - Platform.Tests.Assets.Holder:
                  count: -7
                  speed: 2.5
                  weight: 1e3
                  open: true
                  title: ~
                  mood: Grumpy
                  letter: q
                  small: 255
                  big: 9000000000
                  maybe: ~
                  v2: [1, 2]
                  v3: [1, 2]
                  v4: [1, 2, 3, 4]
                  tint: "#ff000080"
                  target: !ref Room/Floor
                  box: !ref Room/Floor#BoxCollider
                  anyCollider: !ref Room/Floor#Collider
                  other: !ref Suitcase
                  numbers: [3, 1, 2]
                  words: [a, "b c"]
                  nodes: [ !ref Room, !ref Suitcase/Body/Lid ]
                  seat: { label: window, offset: [1, 2], occupant: !ref Room/Floor }
                  span: { min: 1, max: 3 }
                  seats: [ { label: a }, { label: b } ]
                  secret: 42
                  enabled: false
            children:
              - name: Floor
                position: [0, -4, 10]
                active: false
                components: [ BoxCollider: { size: [48, 3], isTrigger: true, offset: [0, 1.5] } ]
          - name: Suitcase
            template: props/bag
            position: [3, -2, 0]
            components:
              - Platform.Tests.Assets.Holder: { count: 2 }
              - Platform.Tests.Assets.Marked: { id: 5 }
              - Platform.Tests.Assets.Watcher: { marked: !ref Suitcase#Platform.Tests.Assets.IMarked }
            overrides:
              Body/Lid: { active: false, components: [ SpriteRenderer: { flipX: true }, AudioSource ] }
            children:
              - name: Label
        """;

    /// <summary>
    /// The template is on disk before a test body runs, so props/bag in Scene can be found.
    /// </summary>
    private readonly TempAssets assets = new TempAssets().Write("templates/props/bag.yaml", BagTemplate);

    public void Dispose() => assets.Dispose();

    [Fact]
    public void A_scene_builds_its_nodes_and_every_listed_value()
    {
        var (world, resources, log) = assets.NewWorld();

        var roots = resources.Yaml.ReadScene(world, Scene, "assets/scenes/test.yaml");

        Assert.Equal(["Room", "Suitcase"], roots.Select(r => r.Name));
        var room = roots[0];
        Assert.False(room.IsAttached);
        Assert.Equal(8, room.Layer);
        Assert.Equal("SortOnInitialize", room.Tag);
        // Two numbers fill x and y and leave z at 0, here and for v3 below.
        Assert.Equal(new Vector3(1, 2, 0), room.LocalPosition);
        Assert.Equal(90f, room.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), room.LocalScale);
        var camera = room.GetComponent<Camera>()!;
        Assert.Equal(4f, camera.orthographicSize);
        // The last two digits of the colour are alpha: 0x80 is 128, and 128 / 255 is about 0.502,
        // within the tolerance.
        Assert.Equal(0.5f, camera.background.A, 0.01f);

        var floor = room.FindChild("Floor")!;
        Assert.False(floor.ActiveSelf);
        Assert.Equal(new Vector3(0, -4, 10), floor.LocalPosition);
        var floorBox = floor.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector2(48, 3), floorBox.size);
        Assert.True(floorBox.isTrigger);
        Assert.Equal(new Vector2(0, 1.5f), floorBox.offset);

        var h = room.GetComponent<Holder>()!;
        // The key enabled stands among Holder's fields but sets the component's own Enabled.
        Assert.False(h.Enabled);
        Assert.Equal(-7, h.count);
        Assert.Equal(2.5f, h.speed);
        Assert.Equal(1000.0, h.weight);
        Assert.True(h.open);
        // A ~ is a value, not an omission: it replaces the default untitled with null, as it does
        // the default 3 of maybe.
        Assert.Null(h.title);
        Assert.Equal(Mood.Grumpy, h.mood);
        Assert.Equal('q', h.letter);
        Assert.Equal(255, h.small);
        Assert.Equal(9_000_000_000L, h.big);
        Assert.Null(h.maybe);
        Assert.Equal(new Vector2(1, 2), h.v2);
        Assert.Equal(new Vector3(1, 2, 0), h.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), h.v4);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        Assert.Same(floor, h.target);
        Assert.Same(floorBox, h.box);
        // The reference names the base type Collider and still finds the BoxCollider on Floor.
        Assert.Same(floorBox, h.anyCollider);
        Assert.Same(roots[1].GetComponent<Holder>(), h.other);
        Assert.Equal([3, 1, 2], h.numbers);
        Assert.Equal(["a", "b c"], h.words);
        // The second path runs through a template instance: Lid exists only because props/bag was
        // copied into Suitcase.
        Assert.Equal([room, roots[1].Find("Body/Lid")!], h.nodes);
        Assert.Equal("window", h.seat.label);
        Assert.Equal(new Vector2(1, 2), h.seat.offset);
        Assert.Same(floor, h.seat.occupant);
        Assert.Equal(new Span2 { min = 1, max = 3 }, h.span);
        Assert.Equal(["a", "b"], h.seats.Select(s => s.label));
        // The field secret is private but carries SerializeField, which lets a file set it; -1
        // here would mean that the value was passed over.
        Assert.Equal(42, h.Secret);
        Assert.Empty(log);
    }

    [Fact]
    public void A_template_instance_is_renamed_merged_overridden_and_extended()
    {
        var (world, resources, _) = assets.NewWorld();

        var suitcase = resources.Yaml.ReadScene(world, Scene, "assets/scenes/test.yaml")[1];

        Assert.Equal("Suitcase", suitcase.Name);
        Assert.Equal("Luggage", suitcase.Tag);                  // kept from the template
        Assert.Equal(new Vector3(3, -2, 0), suitcase.LocalPosition); // given on the instance
        // The template's children come first and the instance's own are added after them.
        Assert.Equal(["Body", "Label"], suitcase.Children.Select(c => c.Name));

        var holder = suitcase.GetComponent<Holder>()!;
        Assert.Equal(2, holder.count);                           // merged
        Assert.Equal("bag", holder.title);                       // from the template
        var lid = suitcase.Find("Body/Lid")!;
        Assert.Same(lid, holder.target);                          // the instance's own lid, not the template's
        Assert.Same(suitcase.GetComponent<BoxCollider>(), holder.box);
        // A component listed on the instance whose type the template already has changes that
        // component instead of adding a second. Marked and Watcher, absent from the template, are
        // added.
        Assert.Single(suitcase.Components.OfType<Holder>());
        // The reference asks for the interface IMarked and gets the component that implements it.
        Assert.Same(suitcase.GetComponent<Marked>(), suitcase.GetComponent<Watcher>()!.marked);
        Assert.Equal(5, suitcase.GetComponent<Marked>()!.id);

        Assert.False(lid.ActiveSelf);
        var lidRenderer = lid.GetComponent<SpriteRenderer>()!;
        Assert.Single(lid.Components.OfType<SpriteRenderer>());
        Assert.True(lidRenderer.flipX);
        // The override gives only flipX, so the sortingOrder 3 from the template stays.
        // AudioSource, listed by its bare name, is added with no fields set.
        Assert.Equal(3, lidRenderer.sortingOrder);
        Assert.NotNull(lid.GetComponent<Platform.Audio.AudioSource>());

        // The cached template is untouched by what the instance changed.
        var template = resources.LoadTemplate("props/bag")!;
        Assert.Equal("Bag", template.Name);
        Assert.Equal(1, template.GetComponent<Holder>()!.count);
        Assert.True(template.Find("Body/Lid")!.ActiveSelf);
        Assert.False(template.Find("Body/Lid")!.GetComponent<SpriteRenderer>()!.flipX);
        Assert.Same(template.Find("Body/Lid"), template.GetComponent<Holder>()!.target);
        // Label was added to the instance alone; a second child here would mean that the instance
        // shares the template's node.
        Assert.Single(template.Children);
    }

    // A label's text and style live in one object of their own, written in files as the label's own fields;
    // an instance overrides them and a clone gets a copy, never the template's object.
    [Fact]
    public void A_labels_text_fields_are_set_as_its_own_and_each_copy_has_its_own()
    {
        var (world, resources, _) = assets.NewWorld();
        assets.Write("templates/sign.yaml", """
            node:
              name: Sign
              components: [ Platform.UI.Text.WorldLabel: { text: Gate, fontSize: 40, bold: true, size: [200, 50] } ]
            """);

        var room = resources.Yaml.ReadScene(world, """
            nodes:
              - name: A
                template: sign
                components: [ Platform.UI.Text.WorldLabel: { text: Lounge } ]
              - { name: B, template: sign }
            """, "assets/scenes/signs.yaml");

        var a = room[0].GetComponent<Platform.UI.Text.WorldLabel>()!;
        var b = room[1].GetComponent<Platform.UI.Text.WorldLabel>()!;
        Assert.Equal(("Lounge", 40f, true), (a.text, a.fontSize, a.bold));
        Assert.Equal(("Gate", 40f, true), (b.text, b.fontSize, b.bold));
        // Changed before cloning, so the sizes tell the sources apart: the clone takes 12 from the
        // instance while the template keeps 40.
        b.fontSize = 12;
        var clone = world.Instantiate(room[1]).GetComponent<Platform.UI.Text.WorldLabel>()!;
        Assert.NotSame(b.TextFields, clone.TextFields);
        Assert.Equal(12f, clone.fontSize);
        Assert.Equal(40f, resources.LoadTemplate("sign")!.GetComponent<Platform.UI.Text.WorldLabel>()!.fontSize);

        // Reading through Yaml directly throws, whereas LoadTemplate turns such a failure into a
        // log line and null. A misspelt field stops the read rather than being ignored.
        var e = Assert.Throws<AssetFormatException>(() => resources.Yaml.ReadTemplate(world, """
            node:
              name: Bad
              components: [ Platform.UI.Text.Label: { fontSise: 3 } ]
            """, "assets/templates/bad.yaml"));
        Assert.Contains("unknown field 'fontSise' on Platform.UI.Text.Label", e.Message);
    }

    [Fact]
    public void A_clone_of_an_instance_points_inside_the_copy_and_keeps_outside_references()
    {
        var (world, resources, _) = assets.NewWorld();
        var roots = resources.Yaml.ReadScene(world, Scene, "assets/scenes/test.yaml");
        var room = roots[0];
        var suitcase = roots[1];

        // A reference that pointed inside the original must point to the matching node or
        // component inside the copy; one left as it was would tie the two suitcases together.
        var copy = world.Instantiate(suitcase);

        var holder = copy.GetComponent<Holder>()!;
        Assert.NotSame(suitcase, copy);
        Assert.Same(copy.Find("Body/Lid"), holder.target);
        Assert.Same(copy.GetComponent<BoxCollider>(), holder.box);
        Assert.Same(copy.GetComponent<Marked>(), copy.GetComponent<Watcher>()!.marked);

        var roomCopy = world.Instantiate(room);
        var roomHolder = roomCopy.GetComponent<Holder>()!;
        Assert.Same(roomCopy.FindChild("Floor"), roomHolder.target);
        Assert.Same(roomCopy.FindChild("Floor"), roomHolder.seat.occupant);
        // The seat object is copied too. Were it shared, redirecting its occupant to the copied
        // Floor would change the original room as well.
        Assert.NotSame(room.GetComponent<Holder>()!.seat, roomHolder.seat);
        Assert.Same(suitcase.Find("Body/Lid"), roomHolder.nodes[1]); // outside the copy: unchanged
        Assert.Same(suitcase.GetComponent<Holder>(), roomHolder.other);
    }

    [Fact]
    public void Nested_templates_are_instances_inside_instances()
    {
        // The override path Body starts at Load, the instance, while the reference starts at
        // Trolley and passes through Load into the bag's own children. It can be resolved only
        // after the inner template is built.
        assets.Write("templates/props/trolley.yaml", """
            node:
              name: Trolley
              components:
                - Platform.Tests.Assets.Holder: { target: !ref Trolley/Load/Body }
              children:
                - name: Load
                  template: props/bag
                  overrides:
                    Body: { tag: Inner }
            """);
        var (world, resources, _) = assets.NewWorld();

        var trolley = resources.LoadTemplate("props/trolley")!;
        var copy = resources.Instantiate("props/trolley")!;

        var load = trolley.FindChild("Load")!;
        Assert.Equal("Luggage", load.Tag);
        Assert.Equal("Inner", load.FindChild("Body")!.Tag);
        Assert.Same(load.FindChild("Body"), trolley.GetComponent<Holder>()!.target);
        // Two levels of references hold at once: the outer one written in the trolley, and the
        // bag's own to its Lid, redirected to this inner instance.
        Assert.Same(load.Find("Body/Lid"), load.GetComponent<Holder>()!.target);
        Assert.True(copy.IsAttached);
        Assert.Same(copy.Find("Load/Body"), copy.GetComponent<Holder>()!.target);
        Assert.Same(copy.Find("Load/Body/Lid"), copy.FindChild("Load")!.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void Creation_steps_run_only_on_attach_and_see_the_whole_tree_with_its_fields()
    {
        var (world, resources, _) = assets.NewWorld();
        const string yaml = """
            nodes:
              - name: Room
                components:
                  - Platform.Tests.Assets.CreationProbe: { target: !ref Room/Inner/Deep }
                children:
                  - name: Inner
                    children:
                      - name: Deep
                        components: [ Platform.Tests.Assets.Holder: { count: 9 } ]
                  - name: Second
            """;

        var roots = resources.Yaml.ReadScene(world, yaml, "assets/scenes/probe.yaml");
        var probe = roots[0].GetComponent<CreationProbe>()!;
        // The field still has its initial value, so OnCreate hasn't run, although the tree has
        // been read.
        Assert.Equal("", probe.seen);
        Assert.Empty(world.Roots);

        world.Attach(roots[0]);

        // The probe sits on the root, yet its OnCreate already sees Deep two levels down, active
        // and with its count set, and both children of Room. A probe that ran while the tree was
        // still being built would report less.
        Assert.Equal("target=Deep count=9 children=2 active=True", probe.seen);
    }

    [Fact]
    public void Sprite_and_sound_fields_load_by_resource_path()
    {
        assets.Write("sprites/props/cup.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"/>""")
            .WriteBytes("audio/drop.wav", TempAssets.Wav([0, 1000, -1000, 0], 8000));
        var (world, resources, log) = assets.NewWorld();
        const string yaml = """
            nodes:
              - name: Cup
                components:
                  - SpriteRenderer: { sprite: props/cup }
                  - QuadMesh: { texture: props/cup }
                  - AudioSource: { clip: Audio/drop }
                  - Platform.Tests.Assets.Holder: { picture: ~, sound: Audio/drop }
            """;

        var cup = resources.Yaml.ReadScene(world, yaml, "assets/scenes/cup.yaml")[0];

        var sprite = cup.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal("props/cup", sprite.Name);
        Assert.Equal(40, sprite.Texture.Width);
        // Both fields name the same path and share one cached sprite; the texture field of
        // QuadMesh holds the sprite itself, not its Texture.
        Assert.Same(sprite, cup.GetComponent<QuadMesh>()!.texture);
        var clip = cup.GetComponent<Platform.Audio.AudioSource>()!.clip!;
        Assert.Equal(8000, clip.SampleRate);
        Assert.Same(clip, cup.GetComponent<Holder>()!.sound);
        // An explicit ~ asks for no picture: it gives null, not a placeholder, and logs nothing.
        Assert.Null(cup.GetComponent<Holder>()!.picture);
        Assert.Empty(log);
    }

    [Fact]
    public void An_empty_scene_and_bare_keys_are_allowed()
    {
        var (world, resources, _) = assets.NewWorld();

        Assert.Empty(resources.Yaml.ReadScene(world, "nodes: []", "assets/scenes/empty.yaml"));
        // The keys components and children with nothing after them parse as null, and null counts
        // as an empty list.
        var n = resources.Yaml.ReadScene(world, "nodes:\n  - name: A\n    components:\n    children:\n", "assets/scenes/a.yaml")[0];
        Assert.Empty(n.Components);
        Assert.Empty(n.Children);
    }
}
