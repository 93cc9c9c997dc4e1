/*
 * Loads sprites, sounds, templates, scenes and animations by resource path from a temporary assets
 * folder and checks both the result and the log. A test that needs files writes them first, then
 * calls NewWorld for a world, its resources and a log list, and asks for a path, often twice. The
 * second request shows that a result, even a failed one, is kept: no further line is logged for
 * it. A failed load doesn't throw: sprites and sounds give placeholders, templates and animations
 * give null, and a scene load returns false.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Platform.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// The marker numbers follow from the size, the pivot and 100 pixels per unit. The pivot 0.5 0
    /// is the middle of the bottom edge, pixel (100, 100), and y points up in units. So hand at
    /// (150, 50) becomes (0.5, 0.5), and seat from (0, 100) to (200, 100) becomes (-1, 0) to (1,
    /// 0).
    /// </summary>
    private const string Cup = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" data-pivot="0.5 0">
          <rect width="200" height="100" fill="#f80"/>
          <circle id="hand" cx="150" cy="50" r="1" fill="none" stroke="none"/>
          <line id="seat" x1="0" y1="100" x2="200" y2="100" fill="none" stroke="none"/>
        </svg>
        """;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each theory row starts with
    /// its own folder and nothing cached by the row before it.
    /// </summary>
    private readonly TempAssets assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void A_sprite_is_read_once_with_its_size_pivot_and_markers()
    {
        assets.Write("sprites/props/cup.svg", Cup);
        var (_, resources, log) = assets.NewWorld();
        var raised = new List<Texture>();
        resources.TextureLoaded += raised.Add;

        var sprite = resources.LoadSprite("props/cup");
        var again = resources.LoadSprite("props/cup");

        Assert.Same(sprite, again);
        Assert.Equal("props/cup", sprite.Name);
        var t = sprite.Texture;
        Assert.Equal("props/cup", t.Name);
        Assert.Equal((200f, 100f), (t.Width, t.Height));
        Assert.Equal(Cup, t.SvgText);
        Assert.False(t.IsPlaceholder);
        Assert.Equal(new RectF(0, 0, 200, 100), sprite.Region);
        Assert.Equal(new Vector2(0.5f, 0), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Markers["hand"]);
        Assert.Equal((new Vector2(-1, 0), new Vector2(1, 0)), sprite.Lines["seat"]);
        // One entry after two loads: the event is raised by the first read and not by the cached
        // answer.
        Assert.Equal([t], raised);
        Assert.Equal([t], resources.LoadedTextures);
        Assert.Same(t, resources.Load<Texture>("props/cup"));
        Assert.Same(sprite, resources.Load<Sprite>("props/cup"));
        Assert.Empty(log);
    }

    /// <summary>
    /// The rows are three ways to fail: no file, XML with an unclosed g element, and well-formed
    /// XML whose root lacks a width.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot load sprite 'props/missing': assets/sprites/props/missing.svg not found")]
    [InlineData("<svg width=\"10\" height=\"10\"><g></svg>", "cannot load sprite 'props/missing': assets/sprites/props/missing.svg: malformed SVG at line 1")]
    [InlineData("<svg height=\"10\"/>", "cannot load sprite 'props/missing': assets/sprites/props/missing.svg: line 1: the root <svg> has no width")]
    public void A_missing_or_broken_sprite_is_a_checker_placeholder_logged_once(string? svg, string logged)
    {
        if (svg is not null) assets.Write("sprites/props/missing.svg", svg);
        var (_, resources, log) = assets.NewWorld();
        var raised = new List<Texture>();
        resources.TextureLoaded += raised.Add;

        var sprite = resources.LoadSprite("props/missing");
        var again = resources.LoadSprite("props/missing");

        Assert.Same(sprite, again);
        var t = sprite.Texture;
        Assert.True(t.IsPlaceholder);
        Assert.Equal((100f, 100f), (t.Width, t.Height));
        Assert.NotNull(t.Pixels);
        Assert.Equal(100 * 100 * 4, t.Pixels!.Length);
        // Points 30 pixels apart along one axis differ in colour and points 30 apart along both
        // axes match, as in a checker pattern. The bytes are red, green, blue, alpha: magenta and
        // white.
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, Pixel(t, 0, 0));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(t, 30, 0));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Pixel(t, 0, 30));
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, Pixel(t, 30, 30));
        Assert.Equal(new Vector2(1, 1), sprite.Size);
        Assert.Equal([t], raised);
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(logged, line.Message);
    }

    /// <summary>
    /// Reads four bytes from pixels stored row by row. The row length 100 is fixed, so it fits only
    /// the 100 x 100 placeholder: (30, 30) starts at byte (30 * 100 + 30) * 4 = 12120.
    /// </summary>
    private static byte[] Pixel(Texture t, int x, int y) => t.Pixels!.AsSpan((y * 100 + x) * 4, 4).ToArray();

    [Fact]
    public void A_sound_is_read_once_from_the_audio_folder()
    {
        assets.WriteBytes("audio/coffee machine.wav", TempAssets.Wav([0, 16384, -16384, 0], 22050));
        var (_, resources, log) = assets.NewWorld();

        var clip = resources.LoadClip("Audio/coffee machine");

        Assert.Same(clip, resources.LoadClip("Audio/coffee machine"));
        Assert.Same(clip, resources.Load<AudioClip>("Audio/coffee machine"));
        Assert.Equal("Audio/coffee machine", clip.Name);
        Assert.False(clip.IsPlaceholder);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(4, clip.Samples.Length);
        // The samples are 16-bit and come out as fractions of full scale: 16384 / 32768 = 0.5.
        Assert.Equal(0.5f, clip.Samples[1], 0.001f);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(null, "cannot load sound 'Audio/nope': assets/audio/nope.wav not found")]
    [InlineData("not a wave file at all", "cannot load sound 'Audio/nope': assets/audio/nope.wav")]
    public void A_missing_or_broken_sound_is_a_silent_clip_logged_once(string? content, string logged)
    {
        if (content is not null) assets.Write("audio/nope.wav", content);
        var (_, resources, log) = assets.NewWorld();

        var clip = resources.LoadClip("Audio/nope");

        Assert.Same(clip, resources.LoadClip("Audio/nope"));
        Assert.True(clip.IsPlaceholder);
        // Assert.All passes on an empty array, so a length above zero is checked before the
        // samples.
        Assert.True(clip.Length > 0);
        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
        var line = Assert.Single(log);
        Assert.StartsWith(logged, line.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("props/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_path_that_leaves_the_assets_folder_is_refused(string path)
    {
        // A real file sits just outside the assets folder, so a path that got through would load it.
        File.WriteAllText(Path.Combine(assets.Base, "outside.svg"), Cup);
        File.WriteAllBytes(Path.Combine(assets.Base, "outside.wav"), TempAssets.Wav([0, 1], 8000));
        File.WriteAllText(Path.Combine(assets.Base, "outside.yaml"), "node:\n  name: Outside\n");
        Directory.CreateDirectory(Path.Combine(assets.Base, "props"));
        var (_, resources, log) = assets.NewWorld();

        Assert.True(resources.LoadSprite(path).Texture.IsPlaceholder);
        Assert.True(resources.LoadClip(path).IsPlaceholder);
        Assert.Null(resources.LoadTemplate(path));

        // One line for each of the three loads: the same path is judged separately for a sprite, a
        // sound and a template.
        Assert.Equal(3, log.Count);
        Assert.All(log, l => Assert.Matches("leaves the assets folder|is absolute|empty resource path", l.Message));
    }

    [Theory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file; it is not read")]
    [InlineData("folder", "is a folder, not a regular file; it is not read")]
    [InlineData("link out", "leads outside the assets folder through a symbolic link")]
    [InlineData("too big", "holds at most")]
    public void A_file_that_is_no_asset_is_refused_with_one_line_without_waiting_on_it(string kind, string problem)
    {
        // The order is a contract with the loads below: log line i is compared with files[i], so a
        // file added or moved here needs its load in the same place.
        string[] files = ["sprites/x.svg", "audio/x.wav", "templates/x.yaml", "scenes/x.yaml", "anim/x.yaml"];
        File.WriteAllText(Path.Combine(assets.Base, "outside.svg"), Cup);
        foreach (var file in files)
        {
            var full = Path.Combine(assets.Root, file);
            switch (kind)
            {
                case "fifo": Storage.SpecialFiles.Fifo(full); break;
                case "folder": Directory.CreateDirectory(full); break;
                case "link out": File.CreateSymbolicLink(full, Path.Combine(assets.Base, "outside.svg")); break;
                // 40 << 20 is 41,943,040 bytes (40 MiB), and the expected message shows that this
                // is over the limit for all five kinds of file.
                default:
                    // Sparse: as large as it says without filling the disk.
                    using (var f = new FileStream(full, FileMode.CreateNew)) f.SetLength(40 << 20);
                    break;
            }
        }
        var (world, resources, log) = assets.NewWorld();

        // Opening a FIFO for reading normally blocks until a writer opens it, so a loader that
        // opened the file before looking at its kind would hang. The loads therefore run inside
        // this helper.
        Storage.SpecialFiles.WithoutWaitingOn(Path.Combine(assets.Root, files[0]), () =>
        {
            Assert.True(resources.LoadSprite("x").Texture.IsPlaceholder);
            Assert.True(resources.LoadClip("Audio/x").IsPlaceholder);
            Assert.Null(resources.LoadTemplate("x"));
            Assert.False(world.LoadSceneNow("x"));
            Assert.Null(resources.LoadAnimation("Anim/x"));
            return 0;
        });

        Assert.Equal(files.Length, log.Count);
        for (int i = 0; i < files.Length; i++)
        {
            Assert.Contains(problem, log[i].Message);
            if (kind != "link out") Assert.Contains("assets/" + files[i], log[i].Message);
        }
    }

    [Fact]
    public void A_picture_that_points_outside_itself_is_drawn_without_that_part_with_one_line()
    {
        assets.Write("sprites/props/peek.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100">
              <rect width="200" height="100" fill="url(#g)"/>
              <image href="file:///etc/hostname" width="10" height="10"/>
              <circle cx="5" cy="5" r="4" style="fill:url(http://127.0.0.1:9/paint.svg#p)"/>
              <circle id="hand" cx="150" cy="50" r="1" fill="none" stroke="none"/>
            </svg>
            """);
        var (_, resources, log) = assets.NewWorld();

        var sprite = resources.LoadSprite("props/peek");

        Assert.False(sprite.Texture.IsPlaceholder);
        // Without a data-pivot the middle, pixel (100, 50), is the origin: (150 - 100) / 100 = 0.5
        // across and 0 up.
        Assert.Equal(new Vector2(0.5f, 0), sprite.Markers["hand"]);
        var svg = sprite.Texture.SvgText!;
        Assert.DoesNotContain("file:", svg);
        Assert.DoesNotContain("127.0.0.1", svg);
        Assert.Contains("url(#g)", svg);
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("assets/sprites/props/peek.svg: drawn without 2 references to outside the picture: " +
            "file:///etc/hostname (line 3), url(http://127.0.0.1:9/paint.svg#p) (line 4)", line.Message);
    }

    [Fact]
    public void Templates_nested_past_the_limit_are_refused_before_they_overflow_the_stack()
    {
        // A chain of thousands overflowed the stack; the limit stops any chain at the 17th link.
        for (int i = 0; i < 40; i++)
            assets.Write($"templates/chain/t{i}.yaml", $"node:\n  name: T{i}\n  children:\n    - name: C\n      template: chain/t{i + 1}\n");
        // This chain has exactly MaxTemplateDepth templates and its last one has no child, so it
        // stands on the limit and must load; the first chain goes past it.
        for (int i = 0; i < Resources.MaxTemplateDepth; i++)
            assets.Write($"templates/fine/t{i}.yaml", $"node:\n  name: T{i}\n" + (i + 1 < Resources.MaxTemplateDepth ? $"  children:\n    - name: C\n      template: fine/t{i + 1}\n" : ""));
        var (_, resources, log) = assets.NewWorld();

        Assert.Null(resources.LoadTemplate("chain/t0"));
        Assert.NotNull(resources.LoadTemplate("fine/t0"));

        var line = Assert.Single(log);
        Assert.Equal("assets/templates/chain/t15.yaml:5:17: templates nest more than 16 deep: chain/t0 -> … -> chain/t15 -> chain/t16", line.Message);
    }

    [Fact]
    public void A_missing_template_is_null_with_one_log_line()
    {
        var (world, resources, log) = assets.NewWorld();

        Assert.Null(resources.LoadTemplate("props/nope"));
        Assert.Null(resources.Instantiate("props/nope"));

        // Two calls, one line: Instantiate meets the same remembered failure as LoadTemplate.
        var line = Assert.Single(log);
        Assert.Equal("cannot load template 'props/nope': unknown template 'props/nope' (assets/templates/props/nope.yaml not found)", line.Message);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void A_broken_template_is_null_with_its_file_and_line_logged_once()
    {
        assets.Write("templates/bad.yaml", "node:\n  name: Bad\n  colour: red\n");
        var (_, resources, log) = assets.NewWorld();

        Assert.Null(resources.LoadTemplate("bad"));
        Assert.Null(resources.Instantiate("bad"));

        // 3:3 is the line and column of colour. One unknown key refuses the whole template instead
        // of being skipped.
        Assert.Equal("assets/templates/bad.yaml:3:3: unknown key 'colour' on node 'Bad'", Assert.Single(log).Message);
    }

    [Fact]
    public void A_template_is_built_once_and_instantiated_as_attached_copies()
    {
        assets.Write("templates/RateUs.yaml", "node:\n  name: RateUs\n  children:\n    - name: Panel\n");
        var (world, resources, _) = assets.NewWorld();
        var parent = world.CreateNode("Canvas");

        // The template stays detached as the pattern to copy from; only the copies join the world,
        // under the given parent or, without one, as a root.
        var template = resources.LoadTemplate("RateUs")!;
        var a = resources.Instantiate("RateUs", parent)!;
        var b = resources.Instantiate("RateUs")!;

        Assert.Same(template, resources.LoadTemplate("RateUs"));
        Assert.False(template.IsAttached);
        Assert.Same(parent, a.Parent);
        Assert.True(a.IsAttached && a.ActiveInHierarchy);
        Assert.Contains(b, world.Roots);
        Assert.NotSame(a, b);
        Assert.Equal("Panel", b.Children[0].Name);
    }

    [Fact]
    public void An_asset_type_nobody_loads_is_null_with_a_log_line_and_a_loader_can_be_added()
    {
        var (_, resources, log) = assets.NewWorld();

        Assert.Null(resources.Load<TextAsset>("credits"));
        Assert.Single(log);

        // The miss above isn't kept: once a loader for the type is added, the same path loads.
        resources.AddLoader(path => new TextAsset(path));
        Assert.Equal("credits", resources.Load<TextAsset>("credits")!.Name);

        // A loader that throws is one log line and null; a built-in kind keeps its own loader.
        resources.AddLoader<TextAsset>(path => throw new InvalidDataException("bad " + path));
        // The asset loaded before isn't handed out again; the newly added loader is asked afresh
        // for a path already loaded.
        Assert.Null(resources.Load<TextAsset>("credits"));
        Assert.Contains("bad credits", log[^1].Message);
        Assert.Throws<ArgumentException>(() => resources.AddLoader<Platform.Render.Sprite>(_ => null));
    }

    private sealed record TextAsset(string Name) : IAsset;

    [Fact]
    public void The_asset_root_is_found_walking_up_to_a_folder_with_assets_scenes()
    {
        var deep = Path.Combine(assets.Base, "src", "app", "bin");
        Directory.CreateDirectory(deep);

        // The search climbs from bin through app and src to the base folder, whose assets
        // subfolder is the answer, so the temporary assets folder must hold a scenes folder.
        Assert.Equal(assets.Root, Resources.FindAssetsAbove(deep));
        // At the top of the drive there is nowhere left to climb. This holds only on a machine
        // without assets/scenes in its root folder.
        Assert.Null(Resources.FindAssetsAbove(Path.GetPathRoot(assets.Base)!));
    }
}
