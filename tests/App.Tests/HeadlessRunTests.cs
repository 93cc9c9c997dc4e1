/*
 * Plays whole runs of the game through GameApp.Run with command-line arguments and judges them by
 * exit code, the text on stderr and the files left on disk. Each test makes a TempFolder and
 * points --data-dir into it, so runs of different tests share no preferences. Tests that need a
 * scene of their own write its YAML into a temporary assets folder and point SKYPORT_ASSETS at it
 * for the length of a try block. QuitAt is a component for such a scene: it ends a run earlier
 * than its arguments ask.
 */
using SkiaSharp;

namespace App.Tests;

/// <summary>
/// HostileFilesTests is in the same collection, and xunit does not run tests of one collection in
/// parallel. Both classes change SKYPORT_ASSETS, which belongs to the whole process.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_of_60_frames_exits_0_and_saves_the_preferences()
    {
        using var temp = new TempFolder();
        var stderr = new StringWriter();
        int code = GameApp.Run(["--headless", "--frames", "60", "--data-dir", temp.Combine("data")], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.True(File.Exists(temp.Combine("data", "prefs.json")));
        // The exit code does not show a problem that was merely logged, so both levels are looked
        // for in the text.
        Assert.DoesNotContain("[error]", stderr.ToString());
        Assert.DoesNotContain("[warn]", stderr.ToString());
    }

    // A headless run keeps no raster cache unless told; told, its second run shows the airport from the cache, alike.
    [Fact]
    public void A_cache_folder_given_is_filled_once_and_then_drawn_from_to_the_same_picture()
    {
        using var temp = new TempFolder();
        // The two runs share the cache folder alone. Data folder and picture are named after the
        // shot, so preferences saved by the first run cannot influence the second.
        string[] Args(string shot) => ["--headless", "--scene", "game", "--frames", "20", "--screenshot", "20:" + temp.Combine(shot),
            "--data-dir", temp.Combine("data-" + shot), "--cache-dir", temp.Combine("cache")];
        var stderr = new StringWriter();
        Assert.Equal(0, GameApp.Run(Args("cold.png"), new StringWriter(), stderr));
        int entries = Directory.GetFiles(temp.Combine("cache", "rasters"), "*.raster").Length;
        // Without this floor the test could pass on an empty cache: 0 entries would equal 0 below,
        // and both pictures would match because both were drawn afresh.
        Assert.True(entries > 10, $"{entries} rasters kept");
        Assert.Equal(0, GameApp.Run(Args("warm.png"), new StringWriter(), stderr));

        // If the second run looked its rasters up under other names, it would store them again and
        // the count would grow.
        Assert.Equal(entries, Directory.GetFiles(temp.Combine("cache", "rasters"), "*.raster").Length);
        Assert.Equal(File.ReadAllBytes(temp.Combine("cold.png")), File.ReadAllBytes(temp.Combine("warm.png")));
        // One writer collected both runs, so neither may have complained about the cache.
        Assert.DoesNotContain("raster cache", stderr.ToString());
    }

    [Fact]
    public void A_headless_screenshot_of_the_demo_is_a_full_upright_picture()
    {
        using var temp = new TempFolder();
        var shot = temp.Combine("shots", "deep", "demo.png"); // the folders do not exist yet
        var stderr = new StringWriter();
        int code = GameApp.Run(["--headless", "--scene", "demo", "--frames", "40", "--screenshot", "40:" + shot, "--data-dir", temp.Combine("data")], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        // Decode gives null for data it cannot read as a picture, hence the null check before the
        // size is looked at.
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));

        var colours = new HashSet<SKColor>();
        // Every second pixel in both directions is 640 x 360 = 230,400 samples, a quarter of the
        // picture, which is plenty for counting colours.
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours: the pictures are missing");

        // The demo's sky is at the top and its floor at the bottom: a flipped frame fails here.
        var sky = new SKColor(0xcd, 0xee, 0xff);
        // Flipped, row 20 would show what belongs in row 699 and row 600 what belongs in row 119,
        // so sky and floor would change places.
        Assert.Equal(sky, bitmap.GetPixel(20, 20));
        Assert.Equal(sky, bitmap.GetPixel(1260, 300));
        Assert.NotEqual(sky, bitmap.GetPixel(640, 600));
        // An area that was never drawn would also differ from the sky, so black is ruled out
        // separately.
        Assert.NotEqual(SKColors.Black, bitmap.GetPixel(640, 600));
    }

    [Fact]
    public void A_scene_that_does_not_load_exits_1_with_its_file_and_line()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("assets", "scenes"));
        // NoSuchThing is on the fourth line of this text, which is the 4 in the pattern below; the
        // column may be any number.
        File.WriteAllText(temp.Combine("assets", "scenes", "broken.yaml"), "nodes:\n  - name: A\n    components:\n      - NoSuchThing\n");
        var before = Environment.GetEnvironmentVariable("SKYPORT_ASSETS");
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", temp.Combine("assets"));
        try
        {
            var stderr = new StringWriter();
            Assert.Equal(1, GameApp.Run(["--headless", "--frames", "5", "--scene", "broken", "--data-dir", temp.Combine("data")], new StringWriter(), stderr));
            Assert.Matches(@"broken\.yaml:4:\d+: .*NoSuchThing", stderr.ToString());

            // A new writer keeps the broken scene's messages from satisfying the checks for the
            // missing one.
            stderr = new StringWriter();
            Assert.Equal(1, GameApp.Run(["--headless", "--frames", "5", "--scene", "nowhere", "--data-dir", temp.Combine("data")], new StringWriter(), stderr));
            Assert.Contains("nowhere", stderr.ToString());
            Assert.DoesNotContain("   at ", stderr.ToString()); // no stack trace
        }
        finally
        {
            // Passing null deletes the variable, so one that was unset before the test is unset
            // again.
            Environment.SetEnvironmentVariable("SKYPORT_ASSETS", before);
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_after_a_log_line()
    {
        using var temp = new TempFolder();
        // A plain file stands where the screenshot needs a folder. This fails for every user,
        // while a folder without write permission would not stop root.
        File.WriteAllText(temp.Combine("file"), "not a folder");
        var stderr = new StringWriter();
        int code = GameApp.Run(["--headless", "--frames", "3", "--screenshot", "2:" + temp.Combine("file", "shot.png"), "--data-dir", temp.Combine("data")], new StringWriter(), stderr);

        Assert.Equal(1, code);
        Assert.Contains("cannot save the screenshot of frame 2", stderr.ToString());
        // A failed screenshot must not cut the end of the run short: the preferences are still
        // written.
        Assert.True(File.Exists(temp.Combine("data", "prefs.json")));
    }

    [Theory]
    [InlineData("{\"ints\": {\"index\": 2}}")]
    [InlineData("not json")]
    [InlineData("")]
    public void Preferences_that_are_a_link_are_left_as_they_are_and_the_run_ends_with_3_whatever_the_link_leads_to(string content)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("data"));
        string target = temp.Combine("mine.json");
        File.WriteAllText(target, content);
        File.CreateSymbolicLink(temp.Combine("data", "prefs.json"), target);
        var stderr = new StringWriter();

        int code = GameApp.Run(["--headless", "--frames", "5", "--data-dir", temp.Combine("data")], new StringWriter(), stderr);

        Assert.True(code == GameApp.PreferencesNotSaved, stderr.ToString());
        // LinkTarget is null for a regular file, so this also catches a save that renames a new
        // file over the link.
        Assert.Equal(target, new FileInfo(temp.Combine("data", "prefs.json")).LinkTarget);
        Assert.Equal(content, File.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFiles(temp.Combine("data")), f => Path.GetFileName(f) != "prefs.json"); // nothing set aside, nothing half written
        Assert.Contains("is a symbolic link, not a regular file; it is left as it is", stderr.ToString());
    }

    [Fact]
    public void A_run_starts_by_removing_the_temporary_files_killed_runs_left_in_the_data_folder()
    {
        using var temp = new TempFolder();
        // Takes the place of a process id in the names below. Linux ids stop at 4,194,304, so no
        // running process can own these files.
        const int gone = 2_000_000_000;
        // The names come in two forms, the id alone and the id with a hyphen and eight hex digits,
        // and two lie in subfolders, so clearing the top folder alone is not enough.
        string[] left = [$".prefs.json.{gone}.tmp", $"DownloadedAssetBundles/.hangar.zip.{gone}-0a1b2c3d.tmp", $"MoreApps/XmlForThumbs/.moreApps.xml.{gone}-12345678.tmp"];
        foreach (var name in left)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp.Combine("data", name))!);
            File.WriteAllBytes(temp.Combine("data", name), new byte[1000]);
        }
        var stderr = new StringWriter();

        int code = GameApp.Run(["--headless", "--frames", "3", "--data-dir", temp.Combine("data")], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.All(left, name => Assert.False(File.Exists(temp.Combine("data", name)), name));
        Assert.Contains("removed 3 temporary file(s) left in", stderr.ToString());
    }

    /// <summary>Ends the run (as the exit question's "Yes" does) at its frame.</summary>
    public sealed class QuitAt : Platform.Engine.Component
    {
        public int frame = 3;

        protected override void OnUpdate()
        {
            // With >= the run still ends if the first update comes after the chosen frame.
            if (World.Time.FrameCount >= frame) Platform.Os.SystemServices.Of(World).Quit();
        }
    }

    /// <summary>
    /// The first case allows 20 frames and the second names no limit. QuitAt ends both at frame 3,
    /// after the screenshot of frame 2 and before that of frame 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "20" }, "no screenshot of frame 10 for {shot}: the run ended after frame 3")]
    [InlineData(new string[0], "no screenshot of frame 10 for {shot}: the run ended after frame 3")]
    public void A_screenshot_of_a_frame_the_run_never_reaches_says_so_and_exits_1(string[] frames, string said)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine("assets", "scenes"));
        // The dotted name of the nested class can be used here because the run is given
        // typeof(QuitAt) in extraComponents.
        File.WriteAllText(temp.Combine("assets", "scenes", "short.yaml"), "nodes:\n  - name: Q\n    components:\n      - App.Tests.HeadlessRunTests.QuitAt: { frame: 3 }\n");
        string shot = temp.Combine("late.png");
        var before = Environment.GetEnvironmentVariable("SKYPORT_ASSETS");
        Environment.SetEnvironmentVariable("SKYPORT_ASSETS", temp.Combine("assets"));
        try
        {
            var stderr = new StringWriter();
            int code = GameApp.Run(["--headless", "--scene", "short", .. frames, "--screenshot", "2:" + temp.Combine("early.png"), "--screenshot", $"10:{shot}",
                "--data-dir", temp.Combine("data")], new StringWriter(), stderr, extraComponents: [typeof(QuitAt)]);

            Assert.True(code == GameApp.Failed, stderr.ToString());
            // Attribute arguments must be constants, so the expected text carries {shot} until the
            // temporary path is known.
            Assert.Contains("[error] " + said.Replace("{shot}", shot, StringComparison.Ordinal), stderr.ToString());
            Assert.True(File.Exists(temp.Combine("early.png"))); // what was reached is still saved
            Assert.False(File.Exists(shot));
        }
        finally
        {
            Environment.SetEnvironmentVariable("SKYPORT_ASSETS", before);
        }
    }
}
