/*
 * Checks how an asset manager handles a zip bundle: it is compared with the size and SHA-256
 * listed in bundles.xml, then kept in the data folder, opened and read. A test puts the bundle and
 * its list in the host folder, starts the rig, and runs DownloadOrLoadAssetBundle as a hub task
 * while the world is stepped. The outcome is read from the manager, the kept file and the server's
 * record of requests. The rig starts without a promo host and the manager gets the server address
 * directly, so the requests of the thumbnail do not mix into the counts.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Platform.Render;
using VeskPlugin;

namespace Game.Tests.Plugin.Promo;

public class AssetManagerTests
{
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var into = new MemoryStream();
        // Disposing the archive writes the zip's directory of entries, so it has to end before
        // ToArray; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(into, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // In create mode one entry can be written at a time, so this stream must close
                // before the next CreateEntry.
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return into.ToArray();
    }

    /// <summary>
    /// Built once and shared: zip entries carry a write time, so a second build could differ in its
    /// bytes and fail the hash and equality checks.
    /// </summary>
    private static readonly byte[] Bundle = Zip(("pictures/sock.svg", PromoRig.Picture), ("notes/readme.txt", "hello"));

    /// <summary>
    /// The default size and hash describe Bundle, not the bytes passed in, so serving altered bytes
    /// gives a mismatch with the list.
    /// </summary>
    private static void Serve(PromoRig promo, byte[] bundle, long? listedSize = null, string? listedHash = null)
    {
        Directory.CreateDirectory(Path.Combine(promo.HostFolder, "bundles"));
        File.WriteAllBytes(Path.Combine(promo.HostFolder, "bundles", "extra.zip"), bundle);
        promo.Put("bundles/bundles.xml", $"""<LOAD><Bundle name="extra.zip" size="{listedSize ?? Bundle.Length}" sha256="{listedHash ?? Convert.ToHexStringLower(SHA256.HashData(Bundle))}"/></LOAD>""");
    }

    /// <summary>
    /// Returns when the task has ended, whether it worked or failed, so callers must look at
    /// LastError or assetBundle.
    /// </summary>
    private static AssetManager Run(PromoRig promo, string name = "extra.zip", List<int>? progress = null)
    {
        var manager = promo.Hub.GetAssetManager(promo.Server.Host + "/bundles/");
        // Subscribed before the task starts, so that an early report is not missed.
        if (progress is not null) manager.downloadProgress += progress.Add;
        var task = promo.Hub.StartTask(manager.DownloadOrLoadAssetBundle(name));
        promo.Rig.StepUntil(() => !task.IsRunning, "the bundle task ended");
        return manager;
    }

    private static string Kept(PromoRig promo) => Path.Combine(promo.Rig.DataDir, AssetManager.FOLDER, "extra.zip");

    [Fact]
    public void A_bundle_that_matches_its_list_is_kept_opened_and_read_and_next_time_opens_without_a_download()
    {
        using var promo = new PromoRig();
        Serve(promo, Bundle);
        promo.Start(pointAtHost: false);
        var progress = new List<int>();
        var manager = Run(promo, progress: progress);
        Assert.Null(manager.LastError);
        Assert.Equal(["pictures/sock.svg", "notes/readme.txt"], manager.GetAssetNames()!);
        Assert.Equal(64f, Assert.IsType<Sprite>(manager.LoadAsset("pictures/sock.svg")).Texture.Width);
        Assert.Equal("hello", manager.LoadAsset("notes/readme.txt"));
        Assert.Equal(Bundle, File.ReadAllBytes(Kept(promo)));
        // 100 is outside the range, so a report of completion through this event would fail here.
        Assert.All(progress, p => Assert.InRange(p, 0, 99));
        Assert.Equal(promo.Server.Host + "/bundles/", manager.uri); // the name is never added to it

        // A second manager on the same data folder; the count of one request below shows that it
        // opened the kept file.
        var again = Run(promo);
        Assert.NotNull(again.assetBundle);
        Assert.Equal(1, promo.RequestsFor("/bundles/extra.zip"));
        manager.UnloadAssets();
        Assert.Null(manager.GetAssetNames());
    }

    [Fact]
    public void Two_attempts_on_one_manager_ask_for_the_same_address()
    {
        using var promo = new PromoRig();
        Serve(promo, Bundle);
        promo.Start(pointAtHost: false);
        var manager = promo.Hub.GetAssetManager(promo.Server.Host + "/bundles/");
        // The first attempt fails at the host, which leaves the same manager to be used again for
        // the second.
        promo.Server.FailWith = 503;
        var first = promo.Hub.StartTask(manager.DownloadOrLoadAssetBundle("extra.zip"));
        promo.Rig.StepUntil(() => !first.IsRunning, "the first attempt ended");
        promo.Server.FailWith = null;
        var second = promo.Hub.StartTask(manager.DownloadOrLoadAssetBundle("extra.zip"));
        promo.Rig.StepUntil(() => !second.IsRunning, "the second attempt ended");
        Assert.NotNull(manager.assetBundle);
        // If the first attempt had added the name to the manager's address, the second would ask
        // for the doubled name.
        Assert.DoesNotContain(promo.Server.Requests, r => r.Contains("extra.zipextra.zip", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("longer")]
    [InlineData("empty")]
    [InlineData("unlisted")]
    public void A_download_that_does_not_match_its_list_is_neither_written_nor_opened(string fault)
    {
        using var promo = new PromoRig();
        // The tampered bytes keep their length, so the hash alone gives them away; the longer ones
        // miss both size and hash; the unlisted case serves the true bytes.
        var served = fault switch
        {
            "tampered" => Bundle.Select((b, i) => i == Bundle.Length / 2 ? (byte)(b ^ 0xFF) : b).ToArray(),
            "longer" => [.. Bundle, 0],
            "empty" => [],
            _ => Bundle,
        };
        Serve(promo, served);
        // Has to follow Serve, which writes a list that does name the bundle.
        if (fault == "unlisted") promo.Put("bundles/bundles.xml", "<LOAD/>");
        promo.Start(pointAtHost: false);
        var manager = Run(promo);
        Assert.Null(manager.assetBundle);
        Assert.NotNull(manager.LastError);
        Assert.False(File.Exists(Kept(promo)));
    }

    [Fact]
    public void A_listed_bundle_whose_entries_leave_it_is_refused()
    {
        using var promo = new PromoRig();
        var evil = Zip(("../../prefs.json", "{}"));
        Directory.CreateDirectory(Path.Combine(promo.HostFolder, "bundles"));
        File.WriteAllBytes(Path.Combine(promo.HostFolder, "bundles", "extra.zip"), evil);
        // Size and hash are those of this archive, so the list check passes and the refusal has to
        // come from the entry's path.
        promo.Put("bundles/bundles.xml", $"""<LOAD><Bundle name="extra.zip" size="{evil.Length}" sha256="{Convert.ToHexStringLower(SHA256.HashData(evil))}"/></LOAD>""");
        promo.Start(pointAtHost: false);
        var manager = Run(promo);
        Assert.Null(manager.assetBundle);
        Assert.Contains("refused", manager.LastError);
        Assert.False(File.Exists(Kept(promo)));
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("sub/extra.zip")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("a b.zip")]
    public void A_bundle_name_that_is_no_plain_file_name_asks_for_nothing(string name)
    {
        using var promo = new PromoRig();
        Serve(promo, Bundle);
        promo.Start(pointAtHost: false);
        var manager = Run(promo, name);
        Assert.Contains("not a bundle name", manager.LastError);
        // Even bundles.xml is not asked for, so the name is checked before the first request.
        Assert.Empty(promo.Server.Requests);
    }

    [Fact]
    public void A_kept_bundle_that_no_longer_reads_is_fetched_again()
    {
        using var promo = new PromoRig();
        Serve(promo, Bundle);
        promo.Start(pointAtHost: false);
        // WriteAllText does not create folders, and no earlier download has made this one.
        Directory.CreateDirectory(Path.GetDirectoryName(Kept(promo))!);
        File.WriteAllText(Kept(promo), "not a zip");
        var manager = Run(promo);
        Assert.NotNull(manager.assetBundle);
        // The fetched bytes must also replace the broken file, or the next start would meet it
        // again.
        Assert.Equal(Bundle, File.ReadAllBytes(Kept(promo)));
    }
}
