/*
 * Checks how Utilities looks for a file in the data folder, on the server and among the packed
 * files, and also its saves and its plain GET requests. Most fetch tests go through Get, which
 * starts the fetch in the rig's world, steps frames until an answer arrives and returns the
 * recorded answers. The tests then compare the source and text with what PromoRig or a TempDir had
 * on offer. The host's request log shows whether the network was used.
 */
using Platform.Os;
using VeskPlugin;

namespace Game.Tests.Plugin.Promo;

public class UtilitiesTests
{
    /// <summary>
    /// Keeps a list, not one value, so that a second callback is noticed; a null entry is the
    /// answer "none".
    /// </summary>
    private sealed class Fetch
    {
        public readonly List<FetchedData?> Calls = [];
    }

    private static Fetch Get(PluginRig rig, string server, string path)
    {
        var fetch = new Fetch();
        // The static call takes no world as an argument, so the rig's world is entered around it.
        using (rig.World.Enter()) Utilities.GetDataFromCacheOrInternetOrAssets(server, path, fetch.Calls.Add);
        rig.StepUntil(() => fetch.Calls.Count > 0, "the fetch called back");
        // Five frames beyond the first answer, so that a repeated callback lands in Calls and
        // makes the callers' Assert.Single fail.
        rig.Step(5);
        return fetch;
    }

    [Fact]
    public void A_file_from_the_server_is_cached_under_its_nested_path_and_then_served_from_the_cache()
    {
        using var promo = new PromoRig();
        promo.Put("data/levels/one.txt", "level one");
        // The plugin is not pointed at the host, because each fetch is given the server address
        // itself.
        var rig = promo.Start(pointAtHost: false);
        var first = Assert.Single(Get(rig, promo.Server.Host, "data/levels/one.txt").Calls);
        Assert.Equal((FetchSource.Internet, "level one"), (first!.Source, first.Text));
        Assert.Equal("level one", File.ReadAllText(Path.Combine(rig.DataDir, "data", "levels", "one.txt")));

        var second = Assert.Single(Get(rig, promo.Server.Host, "data/levels/one.txt").Calls);
        Assert.Equal(FetchSource.Cache, second!.Source);
        // Still one request after two fetches, so the second answer came from disk without asking
        // the server.
        Assert.Equal(1, promo.RequestsFor("/data/levels/one.txt"));
    }

    /// <summary>
    /// The second case goes down one folder and up two, which ends one level above the storage
    /// folder even though it starts with a harmless name.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("data/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_path_that_leaves_the_storage_folder_gets_none_once_and_touches_nothing(string path)
    {
        using var promo = new PromoRig();
        // The host does have this file, so a null answer cannot be put down to a missing page.
        promo.Put("outside.txt", "x");
        var rig = promo.Start(pointAtHost: false);
        var calls = Get(rig, promo.Server.Host, path).Calls;
        Assert.Null(Assert.Single(calls));
        Assert.Empty(promo.Server.Requests);
        Assert.NotEmpty(rig.Errors);
    }

    [Fact]
    public void Offline_the_packed_copy_is_used_and_without_one_the_answer_is_none()
    {
        using var packed = new TempDir();
        File.WriteAllText(Path.Combine(packed.Path, "hello.txt"), "packed hello");
        using var rig = new PluginRig(streaming: packed.Path);
        var found = Assert.Single(Get(rig, "http://127.0.0.1:9/", "hello.txt").Calls);
        Assert.Equal((FetchSource.Assets, "packed hello"), (found!.Source, found.Text));
        Assert.Null(Assert.Single(Get(rig, "http://127.0.0.1:9/", "missing.txt").Calls));
        // Counts the requests of both fetches: being offline is noticed before anything is sent,
        // not after a failed attempt.
        Assert.Equal(0, Platform.Net.HttpService.Of(rig.World).RequestsSent);
    }

    [Fact]
    public void A_failing_server_falls_back_to_the_packed_copy_and_an_error_page_is_never_cached()
    {
        using var promo = new PromoRig();
        using var packed = new TempDir();
        File.WriteAllText(Path.Combine(packed.Path, "a.txt"), "packed");
        promo.Put("a.txt", "served");
        // The file exists on the host but each request fails, so the text "served" must not turn
        // up in the answer.
        promo.Server.FailWith = 500;
        // Reachability is forced so that the request really goes out, which the count of one at
        // the end confirms.
        using var rig = new PluginRig(streaming: packed.Path, settings: new SystemSettings { Network = new ReachabilitySettings { Forced = true } });
        var got = Assert.Single(Get(rig, promo.Server.Host, "a.txt").Calls);
        Assert.Equal((FetchSource.Assets, "packed"), (got!.Source, got.Text));
        // The cache is read before the server, so a stored error page would be handed out on later
        // fetches.
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "a.txt")));
        Assert.Equal(1, promo.RequestsFor("/a.txt"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_not_called_again()
    {
        using var promo = new PromoRig();
        promo.Put("a.txt", "served");
        var rig = promo.Start(pointAtHost: false);
        int calls = 0;
        // Calls Utilities directly because Get's callback only records; this one counts first and
        // then throws, so the count includes the failing call.
        using (rig.World.Enter()) Utilities.GetDataFromCacheOrInternetOrAssets(promo.Server.Host, "a.txt", _ =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        });
        rig.StepUntil(() => calls > 0, "the callback ran");
        // Leaves ten frames in which a retry of the failed callback would raise the count to two.
        rig.Step(10);
        Assert.Equal(1, calls);
        Assert.Contains(rig.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Saves_make_their_folders_replace_whole_and_refuse_paths_outside()
    {
        using var rig = new PluginRig();
        using (rig.World.Enter())
        {
            Assert.True(Utilities.SaveTextInPersistantStorage("a/b/c.txt", "one"));
            Assert.True(Utilities.SaveTextInPersistantStorage("a/b/c.txt", "two"));
            Assert.False(Utilities.SaveTextInPersistantStorage("../escape.txt", "x"));
            Assert.False(Utilities.SaveDataInPersistantStorage("/tmp/escape.txt", [1]));
        }
        Assert.Equal("two", File.ReadAllText(Path.Combine(rig.DataDir, "a", "b", "c.txt")));
        // The folder holds only the target file, so replacing "one" with "two" left no temporary
        // file beside it.
        Assert.Equal(["c.txt"], Directory.GetFiles(Path.Combine(rig.DataDir, "a", "b")).Select(Path.GetFileName));
        // The data folder's parent is where "../escape.txt" would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(rig.DataDir)!, "escape.txt")));
    }

    [Fact]
    public void SendGetRequest_hands_over_the_finished_request_failed_or_not()
    {
        using var promo = new PromoRig();
        var rig = promo.Start(pointAtHost: false);
        var got = new List<Platform.Net.HttpRequest>();
        using (rig.World.Enter())
        {
            // Nothing was put under this name, so the server answers with an error, while the next
            // address is not an HTTP one at all; both must still reach the callback.
            Utilities.SendGetRequest(promo.Url("missing"), got.Add);
            Utilities.SendGetRequest("file:///etc/passwd", got.Add);
        }
        rig.StepUntil(() => got.Count == 2, "both requests finished");
        Assert.All(got, r => Assert.True(r.IsDone && r.Error is not null));
    }
}

/// <summary>A temp folder removed with its contents.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path already has its unique value
    /// here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyport-promo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is already gone raises an IOException too, so a failed clean-up does not
        // fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
