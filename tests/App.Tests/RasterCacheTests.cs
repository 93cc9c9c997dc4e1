/*
 * Checks that pictures kept on disk between starts give the same frames as freshly drawn ones, and
 * that entries which are damaged or belong to another build are not used. Most of the checks build
 * a Run, a small world with its own painter, and compare its frame with that of a Run without a
 * cache. Several Runs made one after another on the same temporary folder play the part of
 * successive starts of the app. A Run must be disposed before the next one opens the folder or its
 * write count is read, because writing is only sure to be finished then. The remaining tests use
 * the cache or the rasteriser's name directly.
 */
using System.Numerics;
using Desktop.Headless;
using Desktop.Rendering;
using Desktop.Svg;
using Platform.Engine;
using Platform.Render;
using SkiaSharp;

namespace App.Tests;

public class RasterCacheTests
{
    /// <summary>
    /// Shared by the Runs, since an entry is only found again under the build name it was saved
    /// with.
    /// </summary>
    private const string Build = "tests 1";

    private const string Card = "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='200'>" +
        "<rect x='10' y='10' width='280' height='180' rx='20' fill='#ff5a5f'/><circle cx='150' cy='100' r='60' fill='#39c' opacity='0.6'/></svg>";

    // Wider than a screen and than the column width, so it is drawn in columns.
    private static readonly string Wall = "<svg xmlns='http://www.w3.org/2000/svg' width='3000' height='1000'>" +
        string.Concat(Enumerable.Range(0, 20).Select(i => $"<rect x='{i * 150}' width='150' height='1000' fill='{(i % 2 == 0 ? "#2a6" : "#f80")}'/>")) +
        "<path d='M0 0 L3000 1000' stroke='#123' stroke-width='9'/></svg>";

    /// <summary>
    /// One start of the app: a camera, the card, on request the wall, and a painter that uses a
    /// cache only when a folder is given. With a null folder Cache stays null and the frame serves
    /// as the reference.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly World World;
        public readonly SkiaFrameRenderer Painter;
        public readonly RasterCache? Cache;
        public readonly List<string> Lines = [];

        public Run(string? folder, bool wall = false)
        {
            World = new World(screenWidth: 800, screenHeight: 400);
            World.Log.Print = false;
            // Locked because messages can come from a thread other than the test's, as when
            // Prepare runs on a worker.
            World.Log.Written += l => { lock (Lines) Lines.Add($"{l.Level}: {l.Message}"); };
            var camera = World.CreateNode("Camera");
            camera.LocalPosition = new Vector3(0, 0, -50);
            camera.AddComponent<Camera>().orthographicSize = 2;
            Painter = new SkiaFrameRenderer(World.Log);
            // The cache is attached before anything is drawn, so that even the first picture is
            // looked up in it.
            if (folder is not null) Painter.Textures.Cache = Cache = new RasterCache(folder, Build, World.Log);
            Add(new Texture("props/card", 300, 200, Card), new Vector2(0.5f, 0));
            if (wall) Add(new Texture("rooms/wall", 3000, 1000, Wall), new Vector2(-6, 0));
        }

        private void Add(Texture texture, Vector2 at)
        {
            var n = World.CreateNode(texture.Name);
            n.LocalPosition = new Vector3(at, 0);
            n.AddComponent<SpriteRenderer>().sprite = Sprite.Whole(texture.Name, texture, new Vector2(0, 0.5f));
        }

        public SKBitmap Frame()
        {
            World.Step(1 / 60f);
            return Painter.Render(World);
        }

        public void Dispose() => Painter.Dispose();
    }

    private static void AssertSame(SKBitmap expected, SKBitmap actual)
    {
        // The size is compared first because equal bytes alone do not prove equal frames: 800 x
        // 400 and 400 x 800 have the same number of pixels. The pixels must then match byte for
        // byte, with no tolerance.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.True(expected.GetPixelSpan().SequenceEqual(actual.GetPixelSpan()), "the frames differ");
    }

    [Fact]
    public void A_later_start_draws_the_same_frame_from_the_cache_without_drawing_a_picture()
    {
        using var temp = new TempFolder();
        using var plain = new Run(null, wall: true);
        var expected = plain.Frame();

        // Not a using declaration, because the write count is read after the Run is disposed and
        // the second Run must find the finished files.
        var first = new Run(temp.Path, wall: true);
        using (first)
        {
            Assert.True(first.Cache!.WasEmpty);
            AssertSame(expected, first.Frame());
            Assert.Equal(0, first.Cache.Hits);
        }
        Assert.True(first.Cache.Writes >= 4, $"{first.Cache.Writes} written"); // the card and the wall's columns in view
        using var second = new Run(temp.Path, wall: true);
        Assert.False(second.Cache!.WasEmpty);
        AssertSame(expected, second.Frame());
        // No writes means that nothing had to be drawn anew, and no rejects that every entry found
        // was accepted.
        Assert.Equal((0, 0), (second.Cache.Writes, second.Cache.Rejected));
        Assert.True(second.Cache.Hits >= 4);
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
    }

    // A window prepares its first frame while it opens, for the view as the scene loads; when the first frame shows
    // another (the view moved as the scene started), what was foreseen is still kept, so that the next start,
    // foreseeing the same, reads it instead of drawing it again.
    [Fact]
    public async Task What_a_start_foresaw_but_did_not_draw_is_kept_for_the_next()
    {
        using var temp = new TempFolder();
        async Task<RasterCache> Start()
        {
            using var run = new Run(temp.Path, wall: true);
            run.World.Step(1 / 60f);
            // Prepares on a worker thread from the draw list of the step above, and is awaited
            // before the camera moves, so the foreseen view is the one at x = 0 and the drawn one
            // that at x = 9.
            await Task.Run(() => run.Painter.Prepare(run.World.Render.DrawList, run.World.Screen.Height));
            run.World.Find("Camera")!.LocalPosition = new Vector3(9, 0, -50); // further along the wall
            run.Frame();
            // The Run is disposed on the way out, before the caller gets the cache, so the counts
            // read later are final.
            return run.Cache!;
        }
        var first = await Start(); // its store, let go, has written all it was to
        var second = await Start();
        Assert.True(first.Misses > 4, $"{first.Misses} missed"); // the foreseen card and columns, and those drawn
        // The second start foresees and draws the same two views, so a single miss would mean that
        // something prepared but never shown had not been saved.
        Assert.Equal((0, 0, 0), (second.Misses, second.Writes, second.Rejected));
    }

    // Each way an entry can go bad: it is not shown, the picture is drawn again and the entry is replaced.
    public static TheoryData<string> Spoilers => ["cut short", "a flipped pixel", "empty", "foreign", "another size", "padded", "a folder"];

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_bad_entry_is_drawn_again_and_replaced(string spoil)
    {
        using var temp = new TempFolder();
        using var plain = new Run(null);
        var expected = plain.Frame();
        // Only the card is drawn here, without the wall, which is why exactly one entry is
        // expected in the folder.
        using (var first = new Run(temp.Path)) first.Frame();
        var entry = Assert.Single(Directory.GetFiles(Path.Combine(temp.Path, "rasters"), "*.raster"));
        var bytes = File.ReadAllBytes(entry);
        // Cutting and padding change the length of the file, while the flipped pixel and the
        // foreign key change one bit and keep the length, so a check of the length alone would not
        // catch them all.
        switch (spoil)
        {
            case "cut short": File.WriteAllBytes(entry, bytes[..(bytes.Length - 9)]); break;
            case "a flipped pixel": bytes[^12] ^= 0x40; File.WriteAllBytes(entry, bytes); break;
            case "empty": File.WriteAllBytes(entry, []); break;
            case "foreign": bytes[10] ^= 1; File.WriteAllBytes(entry, bytes); break; // the key it says it holds
            case "another size": bytes[24] += 1; File.WriteAllBytes(entry, bytes); break;
            case "padded": File.WriteAllBytes(entry, [.. bytes, 0, 0, 0]); break;
            case "a folder": File.Delete(entry); Directory.CreateDirectory(entry); break;
        }

        var second = new Run(temp.Path);
        using (second)
        {
            AssertSame(expected, second.Frame());
            Assert.Equal(0, second.Cache!.Hits);
            Assert.Equal(1, second.Cache.Rejected);
            Assert.Contains(second.Lines, l => l.Contains("is not used", StringComparison.Ordinal));
        }
        // Written once uploaded, by the time the store is let go; a folder in its place is left as it is.
        Assert.Equal(spoil == "a folder" ? 0 : 1, second.Cache!.Writes);
        // Nothing was written in this case, so the folder is still in the way and a third start
        // would have no good entry to read.
        if (spoil == "a folder") return;
        using var third = new Run(temp.Path);
        AssertSame(expected, third.Frame());
        // A hit without a reject shows that the replacement is itself a good entry, which the
        // write count alone does not.
        Assert.Equal((1, 0), (third.Cache!.Hits, third.Cache.Rejected));
    }

    [Fact]
    public void A_cache_that_cannot_be_made_costs_one_log_line_and_nothing_else()
    {
        using var temp = new TempFolder();
        string blocked = temp.Combine("a-file");
        // A file where the cache expects a folder makes it impossible to create anything beneath
        // that path.
        File.WriteAllText(blocked, "not a folder");
        using var plain = new Run(null, wall: true);
        var expected = plain.Frame();

        using var run = new Run(blocked, wall: true);
        AssertSame(expected, run.Frame());
        // Drawn a second time so that a warning given per frame, not once per cache, would fail
        // the single-warning check.
        AssertSame(expected, run.Frame());
        var warning = Assert.Single(run.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("cannot be used", warning);
        Assert.Equal((0, 0), (run.Cache!.Hits, run.Cache.Writes));
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    [Fact]
    public void Entries_of_another_build_are_never_read()
    {
        using var temp = new TempFolder();
        var log = new Log { Print = false };
        using var pixels = new PixelBuffer(4, 2);
        pixels.Bytes.Fill(0xff);
        var hash = RasterCache.HashPicture(Card);
        var old = new RasterCache(temp.Path, "1.0.0 skia 1", log);
        old.Save(old.KeyOf(hash, 1f, 0, 4), pixels, opaque: true);
        // Proves that the entry can be read under its own key; without this the refusals below
        // would also pass if nothing had been saved.
        Assert.True(old.TryLoad(old.KeyOf(hash, 1f, 0, 4), pixels, out bool opaque) && opaque);

        var next = new RasterCache(temp.Path, "1.0.1 skia 1", log);
        Assert.False(next.TryLoad(next.KeyOf(hash, 1f, 0, 4), pixels, out _));
        // Nor another scale or other columns of the same picture.
        Assert.False(old.TryLoad(old.KeyOf(hash, 1.0001f, 0, 4), pixels, out _));
        // The scale and the columns are changed one at a time, so each is shown to be part of the
        // key by itself.
        Assert.False(old.TryLoad(old.KeyOf(hash, 1f, 1, 4), pixels, out _));
    }

    [Fact]
    public void Temporary_files_of_runs_that_ended_are_removed_and_those_of_running_ones_kept()
    {
        using var temp = new TempFolder();
        string folder = Path.Combine(temp.Path, "rasters");
        Directory.CreateDirectory(folder);
        // Takes the first id from 3,000,000 on that has no folder under /proc, so no running
        // process owns it. On a system without /proc that is 3,000,000 itself.
        int gone = Enumerable.Range(3_000_000, 1000).First(p => !Directory.Exists($"/proc/{p}"));
        string left = Path.Combine(folder, $".ab.raster.{gone}-1234abcd.tmp");
        string live = Path.Combine(folder, $".cd.raster.{Environment.ProcessId}-1234abcd.tmp");
        // Ends in .tmp too but carries no process id, so it must be left alone.
        string other = Path.Combine(folder, "notes.tmp");
        foreach (var f in new[] { left, live, other }) File.WriteAllText(f, "half");

        // Making the cache is enough to trigger the clean-up, and the files are checked straight
        // after, so it must be done when the constructor returns.
        _ = new RasterCache(temp.Path, Build, new Log { Print = false });

        Assert.Equal((false, true, true), (File.Exists(left), File.Exists(live), File.Exists(other)));
    }

    [Fact]
    public void The_rasteriser_names_the_library_versions_it_is_built_with()
    {
        // Its name keys the cache: a library updated without it would show rasters of the old one.
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Packages.props"));
        string Version(string package) =>
            System.Text.RegularExpressions.Regex.Match(props, $"Include=\"{package}\" Version=\"([^\"]+)\"").Groups[1].Value;
        // The space after the version keeps a version that is merely the beginning of a longer one
        // from matching.
        Assert.Contains($"skia {Version("SkiaSharp")} ", SvgRasterizer.Build);
        Assert.Contains($"svg {Version("Svg.Skia")} ", SvgRasterizer.Build);
    }

    private static string RepoRoot()
    {
        // Climbs from the folder the tests run in until one holds the solution file, and throws
        // once there is no parent left.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyportPals.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no checkout");
    }
}
