/*
 * Runs the more-apps thumbnail against a test web server and checks the list download and its
 * cache, the weighted rotation, the tap through gate and web view, and the rules for links. The
 * usual path is to serve a version and a list, start a world with its hub, step frames until the
 * list or thumbnail is there, then compare the thumbnail's fields, the preferences, the cached
 * files and the server's request counts. Content the first download must see has to be served
 * before the start. A later start of the app is a second rig on the same server and data folder.
 * The address rules are checked as plain functions, without a world.
 */
using Platform.Net;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin;
using VeskPlugin.MoreApps;

namespace Game.Tests.Plugin.Promo;

public class MoreAppsThumbTests
{
    /// <summary>
    /// Both paths begin with a slash, because the addresses are formed by putting them straight
    /// after the host. Request counts are looked up with that slash, while removing the served file
    /// needs it trimmed off.
    /// </summary>
    private static string ListPath => VeskPluginConfig.XML_PATH;
    private static string VersionPath => VeskPluginConfig.VERSION_PATH;

    /// <summary>
    /// Built from the rig's data folder, so two rigs started over the same folder name the same
    /// file. The restart tests rely on this when they compare the cache before and after.
    /// </summary>
    private static string CachedList(PluginRig rig) => Path.Combine(rig.DataDir, "MoreApps", MoreAppsThumb.XML_FOLDER, MoreAppsThumb.XML_FILE);

    /// <summary>
    /// A full version and list are served although the world is not told of the host, so the
    /// silence checked below comes from the missing host and not from a server with nothing to
    /// give.
    /// </summary>
    [Fact]
    public void With_no_promo_host_nothing_is_asked_nothing_shows_and_nothing_is_logged_as_wrong()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start(pointAtHost: false);
        var canvas = promo.MakeCanvas();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(canvas);
        rig.Step(30);
        // The list step must still finish when there is no host; a display call that waits for
        // this flag would otherwise wait on for good.
        Assert.True(promo.Hub.moreAppsThumb.readyToDisplay);
        // Counted at both ends: the world's own counter would also show a request sent to some
        // other address, which the test server's record could not.
        Assert.Equal(0, HttpService.Of(rig.World).RequestsSent);
        Assert.Empty(promo.Server.Requests);
        Assert.Null(canvas.Node.Find("MoreApps"));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The numbers are the corner in anchor units: x is 0 at the left and 1 at the right, y is 0 at
    /// the bottom and 1 at the top, so "topright" is (1, 1) and "bottomleft" is (0, 0).
    /// </summary>
    [Theory]
    [InlineData("topright", 1, 1)]
    [InlineData("bottomleft", 0, 0)]
    [InlineData("topleft", 0, 1)]
    [InlineData("bottomright", 1, 0)]
    public void The_thumbnail_is_a_square_in_its_corner_sized_by_the_canvas_height(string align, float x, float y)
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", align, promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start(screenHeight: 1080);
        var canvas = promo.MakeCanvas();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(canvas);
        var node = promo.Thumbnail();
        Assert.Same(canvas.Node, node.Parent);
        var rt = node.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(x, y), rt.anchorMin);
        Assert.Equal(new Vector2(x, y), rt.anchorMax);
        // The pivot has to match the anchors: with the position at zero, the square's own corner
        // then lies on the canvas corner and the square reaches inwards instead of over the edge.
        Assert.Equal(new Vector2(x, y), rt.pivot);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        // A fifth of the canvas height in the canvas's own units: on screen a fifth of the screen at any scale.
        Assert.Equal(0.2f * canvas.Size.Y, rt.sizeDelta.X, 3);
        Assert.Equal(rt.sizeDelta.X, rt.sizeDelta.Y);
        // 216 is 0.2 × 1080, the screen height passed to the start. The check tells the two units
        // apart only while the canvas height in its own units differs from 1080.
        Assert.NotEqual(216f, rt.sizeDelta.X); // screen pixels would make it too big on a scaled canvas
        // The page is already loaded into the web view by the time the thumbnail is up, but stays
        // hidden until a tap has passed the gate.
        Assert.Equal(promo.Url("page"), promo.Rig.WebView.Page);
        Assert.False(promo.Rig.WebView.IsVisible);
        // The Errors list starts at warning level. A warning that mentions the web view is let
        // through here; any other fails the test.
        Assert.DoesNotContain(rig.Errors, e => !e.Contains("web view", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_set_after_the_hub_started_refreshes_the_list_and_taking_it_away_hides_the_thumbnail()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start(pointAtHost: false);
        var thumb = promo.Hub.moreAppsThumb;
        rig.Step(5);
        Assert.Empty(promo.Server.Requests);

        Assert.True(VeskPluginConfig.UsePromoHost(rig.World, promo.Server.Host, out _)); // as the settings file would
        thumb.DisplayMoreAppsThumb(promo.MakeCanvas());
        // Called for its wait: the display above returns before version, list and picture have
        // arrived, and this steps the world until the thumbnail is there.
        promo.Thumbnail();

        // An empty host is accepted, hence the true result, and means that no host is set. A
        // malformed host gives false instead.
        Assert.True(VeskPluginConfig.UsePromoHost(rig.World, "", out _));
        // Read after the host is taken away, so the comparison at the end sees only requests
        // caused by the display call that follows.
        int asked = promo.Server.Requests.Count;
        // Checked without a step in between: the image must be switched off within the call that
        // removes the host, not a frame later.
        Assert.False(thumb.moreAppButtonImage!.Enabled);
        thumb.DisplayMoreAppsThumb();
        // Half a second of frames at 1/60 s, so that a display or request started by mistake has
        // time to show itself.
        rig.Step(30);
        Assert.False(thumb.moreAppButtonImage.Enabled);
        Assert.Equal(asked, promo.Server.Requests.Count);
    }

    /// <summary>
    /// No frame is stepped between the start and the checks, so they see the state the game gets on
    /// its first access: the step has begun, but the list may not be used yet.
    /// </summary>
    [Fact]
    public void The_list_step_is_running_when_the_hub_first_returns()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start();
        var thumb = promo.Hub.moreAppsThumb;
        Assert.True(thumb.Started);
        Assert.False(thumb.readyToDisplay);
        // One request and not two, because the list is asked for only after the version file has
        // been answered and compared.
        Assert.Equal(1, HttpService.Of(rig.World).RequestsSent); // the version file is on its way
    }

    /// <summary>
    /// Plays three starts over one data folder. The count of list requests belongs to the shared
    /// server and adds up: 1 after the first start, still 1 after the second with the same version,
    /// 2 after the third with a changed one.
    /// </summary>
    [Fact]
    public void The_list_is_cached_with_its_version_and_fetched_again_only_when_the_version_changes()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        string data;
        {
            // The first rig stays open to the end of the test, since the later rigs use its server
            // and host folder and the request counts are read through it.
            var first = promo.Start();
            data = first.DataDir;
            promo.WaitForList();
            Assert.Equal("1", first.Prefs.GetString(MoreAppsThumb.KEY_VERSION));
            Assert.True(File.Exists(CachedList(first)));
            Assert.Equal(1, promo.RequestsFor(ListPath));
        }
        using (var second = new PromoRig(promo.Server, promo.HostFolder))
        {
            var rig = second.Start(data);
            second.WaitForList();
            Assert.Equal(1, promo.RequestsFor(ListPath)); // same version: the cache serves
            Assert.Single(second.Hub.moreAppsThumb.xmlContents);
        }
        // A new version (also just a newline more) clears the cached folders, not the files beside them.
        promo.Serve("1\n", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("p1")), ("1", "topright", promo.Url("b.svg"), promo.Url("p2"))));
        File.WriteAllText(Path.Combine(data, "MoreApps", "keep.txt"), "x");
        // A folder with a file in it, so that clearing must delete recursively; the file written
        // beside it shows that the clearing stops at the folders.
        Directory.CreateDirectory(Path.Combine(data, "MoreApps", "old"));
        File.WriteAllText(Path.Combine(data, "MoreApps", "old", "stale.png"), "x");
        using (var third = new PromoRig(promo.Server, promo.HostFolder))
        {
            var rig = third.Start(data);
            third.WaitForList();
            Assert.Equal(2, promo.RequestsFor(ListPath));
            Assert.Equal(2, third.Hub.moreAppsThumb.xmlContents.Count);
            // The version is kept exactly as received, with its newline. That is why "1" and "1\n"
            // count as two versions above.
            Assert.Equal("1\n", rig.Prefs.GetString(MoreAppsThumb.KEY_VERSION));
            Assert.True(File.Exists(Path.Combine(data, "MoreApps", "keep.txt")));
            Assert.False(Directory.Exists(Path.Combine(data, "MoreApps", "old")));
        }
    }

    /// <summary>
    /// The value selects the way to fail. 500 and 404 are HTTP statuses, while 0 is this test's own
    /// mark for a server that closes its connections.
    /// </summary>
    [Theory]
    [InlineData(500)] // an error page
    [InlineData(404)] // the version file is there, the list is gone
    [InlineData(0)]   // the host breaks every connection
    public void A_list_that_does_not_arrive_whole_is_neither_cached_nor_its_version_kept_and_the_old_cache_stays(int failure)
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var first = promo.Start();
        promo.WaitForList();
        // Read before the second start, as that start works on the same file and could overwrite
        // it.
        string cached = File.ReadAllText(CachedList(first));

        promo.Serve("2", PromoRig.List(("1", "topright", promo.Url("b.svg"), promo.Url("new"))));
        // Only the list is removed. The version file still answers "2", so the app learns of a new
        // version that it then cannot fetch.
        if (failure == 404) promo.Remove(ListPath.TrimStart('/'));
        using var next = new PromoRig(promo.Server, promo.HostFolder);
        var rig = next.Start(first.DataDir);
        // The start has already sent the version request, so a failure switched on here may meet
        // that request or the later one for the list. The checks below must hold in either case.
        if (failure == 500) promo.Server.FailWith = 500;
        if (failure == 0) promo.Server.CloseConnections = true;
        next.WaitForList();
        promo.Server.FailWith = null;
        promo.Server.CloseConnections = false;
        // The stored version has to stay with the cached list. Were "2" stored beside the old
        // list, the next start would find the versions equal and go on serving the old list as the
        // new one.
        Assert.Equal("1", rig.Prefs.GetString(MoreAppsThumb.KEY_VERSION));
        Assert.Equal(cached, File.ReadAllText(CachedList(rig)));
        // The entry in use still links to "page" from the old cache, not to "new" from the list
        // that failed to arrive.
        Assert.Equal(promo.Url("page"), Assert.Single(next.Hub.moreAppsThumb.xmlContents).buttonClickLink);
    }

    /// <summary>
    /// Each answer parses as XML, so only the root element gives it away: html, rss, a lower-case
    /// load, and a LOAD inside a namespace. The root must therefore match in letter case and have
    /// no namespace.
    /// </summary>
    [Theory]
    [InlineData("<html><head><title>Sign in to the airport wifi</title></head><body><p>Welcome</p></body></html>")]
    [InlineData("<?xml version=\"1.0\"?><rss><channel><item/></channel></rss>")]
    [InlineData("<load><Img priority=\"1\" scale=\"0.2\" Align=\"topright\" Imagelink=\"http://h/a\" ImageClicklink=\"http://h/p\"/></load>")]
    [InlineData("<LOAD xmlns=\"http://www.w3.org/1999/xhtml\"/>")]
    public void A_well_formed_answer_that_is_no_list_keeps_the_cache_and_its_version_with_one_line(string answer)
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var first = promo.Start();
        promo.WaitForList();
        string cached = File.ReadAllText(CachedList(first));

        promo.Serve("2", answer); // a captive portal answers every address with its page
        using var next = new PromoRig(promo.Server, promo.HostFolder);
        var rig = next.Start(first.DataDir);
        next.WaitForList();

        Assert.Equal("1", rig.Prefs.GetString(MoreAppsThumb.KEY_VERSION));
        Assert.Equal(cached, File.ReadAllText(CachedList(rig)));
        Assert.Equal(promo.Url("page"), Assert.Single(next.Hub.moreAppsThumb.xmlContents).buttonClickLink);
        // Looks through lines of every level and demands a single match, so a second report of the
        // same answer fails the test as well.
        var line = Assert.Single(rig.Lines, l => l.Message.Contains("is not a list", StringComparison.Ordinal));
        Assert.Contains("not <LOAD>", line.Message);
    }

    /// <summary>
    /// The counterpart to the failed updates: here no older cache exists to fall back on, so the
    /// result is no list file, no stored version and no thumbnail.
    /// </summary>
    [Fact]
    public void An_error_page_on_a_first_start_leaves_no_cache_and_no_thumbnail()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        promo.Server.FailWith = 500;
        var rig = promo.Start();
        var canvas = promo.MakeCanvas();
        // Asked for while the list is still under way, so this also covers a display that was
        // waiting when the list failed.
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(canvas);
        promo.WaitForList();
        rig.Step(5);
        Assert.False(File.Exists(CachedList(rig)));
        Assert.Equal("", rig.Prefs.GetString(MoreAppsThumb.KEY_VERSION));
        Assert.Null(canvas.Node.Find("MoreApps"));
    }

    /// <summary>
    /// Four entries are unusable, each for its own reason: zero weight, negative weight, a picture
    /// address that is a file, and a click address that is a script. One bad entry must not cost
    /// the good one its place.
    /// </summary>
    [Fact]
    public void Entries_that_cannot_be_shown_are_left_out_and_no_request_goes_to_their_addresses()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(
            ("0", "topright", promo.Url("a.svg"), promo.Url("zero")),
            ("-3", "topright", promo.Url("a.svg"), promo.Url("negative")),
            ("1", "topright", "file:///etc/passwd", promo.Url("file")),
            ("1", "topright", promo.Url("a.svg"), "javascript:alert(1)"),
            ("2", "topright", promo.Url("b.svg"), promo.Url("good"))));
        var rig = promo.Start();
        promo.WaitForList();
        var thumb = promo.Hub.moreAppsThumb;
        Assert.Equal(promo.Url("good"), Assert.Single(thumb.xmlContents).buttonClickLink);
        // The total is the sum of the weights that were kept: the one good entry weighs 2, and the
        // dropped 0, -3, 1 and 1 add nothing.
        Assert.Equal(2, thumb.totalDisplay);
        Assert.Equal(4, rig.Errors.Count(e => e.Contains("entry left out", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With every entry left out there are no slots to pick from, so choosing an entry must give
    /// null instead of indexing into an empty rotation.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void A_list_whose_every_entry_has_no_weight_shows_nothing_and_breaks_nothing(string priority)
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List((priority, "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start();
        var canvas = promo.MakeCanvas();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(canvas);
        promo.WaitForList();
        rig.Step(5);
        Assert.Null(promo.Hub.moreAppsThumb.GetXmlContent());
        Assert.Null(canvas.Node.Find("MoreApps"));
        // Only error level is ruled out, because each left-out entry is itself reported as a
        // warning.
        Assert.DoesNotContain(rig.Lines, l => l.Level == Platform.Engine.LogLevel.Error);
    }

    /// <summary>
    /// These have the LOAD name and fail further in: a weight that is no number, a missing scale,
    /// an Img element that is never closed, and a document type declaration. One such flaw discards
    /// the whole list, unlike an entry with an unusable weight or address, which is dropped alone.
    /// </summary>
    [Theory]
    [InlineData("""<LOAD><Img priority="x" scale="0.2" Align="topright" Imagelink="http://h/a" ImageClicklink="http://h/p"/></LOAD>""")]
    [InlineData("""<LOAD><Img priority="1" Align="topright" Imagelink="http://h/a" ImageClicklink="http://h/p"/></LOAD>""")]
    [InlineData("""<LOAD><Img priority="1" scale="0.2" Align="topright" Imagelink="http://h/a" ImageClicklink="http://h/p"></LOAD>""")]
    [InlineData("""<!DOCTYPE LOAD [<!ENTITY e "x">]><LOAD/>""")]
    public void A_list_that_cannot_be_read_counts_as_none_and_is_not_cached(string list)
    {
        using var promo = new PromoRig();
        promo.Serve("1", list);
        var rig = promo.Start();
        promo.WaitForList();
        Assert.Empty(promo.Hub.moreAppsThumb.xmlContents);
        Assert.False(File.Exists(CachedList(rig)));
    }

    /// <summary>
    /// An entry takes as many slots as its weight, so 3 + 2 + 1 makes 6. Only the counts are
    /// checked, which leaves the order of the slots free.
    /// </summary>
    [Fact]
    public void Weights_three_two_one_give_six_slots_and_six_turns_show_each_as_often_as_its_weight()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("3", "topright", promo.Url("a.svg"), promo.Url("p3")),
            ("2", "topright", promo.Url("b.svg"), promo.Url("p2")), ("1", "topright", promo.Url("c.svg"), promo.Url("p1"))));
        var rig = promo.Start();
        promo.WaitForList();
        var thumb = promo.Hub.moreAppsThumb;
        Assert.Equal(6, thumb.priorities.Length);
        var shown = new List<string>();
        for (int turn = 0; turn < 6; turn++)
        {
            // The turn is set by hand because choosing an entry reads the stored position without
            // moving it on; that happens when a tap passes the gate.
            rig.Prefs.SetInt(MoreAppsThumb.KEY_INDEX, turn);
            shown.Add(thumb.GetXmlContent()!.buttonClickLink);
        }
        Assert.Equal(3, shown.Count(s => s.EndsWith("p3", StringComparison.Ordinal)));
        Assert.Equal(2, shown.Count(s => s.EndsWith("p2", StringComparison.Ordinal)));
        Assert.Equal(1, shown.Count(s => s.EndsWith("p1", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Guards against finding an entry by its weight: with two entries of weight 1, such a lookup
    /// would return the same one for both turns.
    /// </summary>
    [Fact]
    public void Entries_of_the_same_weight_each_get_their_turns()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("first")), ("1", "topright", promo.Url("b.svg"), promo.Url("second"))));
        var rig = promo.Start();
        promo.WaitForList();
        // The links are sorted before comparing, so the test asks that both appear over turns 0
        // and 1, not which comes first.
        var shown = Enumerable.Range(0, 2).Select(i =>
        {
            rig.Prefs.SetInt(MoreAppsThumb.KEY_INDEX, i);
            return promo.Hub.moreAppsThumb.GetXmlContent()!.buttonClickLink;
        }).Order().ToArray();
        Assert.Equal([promo.Url("first"), promo.Url("second")], shown);
    }

    [Fact]
    public void A_position_past_the_slots_starts_the_rotation_again_at_zero_and_stores_it()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("2", "topright", promo.Url("a.svg"), promo.Url("p"))));
        var rig = promo.Start();
        promo.WaitForList();
        // One entry of weight 2 fills slots 0 and 1, so 2 is the first position past the end.
        rig.Prefs.SetInt(MoreAppsThumb.KEY_INDEX, 2);
        Assert.NotNull(promo.Hub.moreAppsThumb.GetXmlContent());
        // The fallback of -1 separates a zero that was really stored from a key that is missing.
        Assert.Equal(0, rig.Prefs.GetInt(MoreAppsThumb.KEY_INDEX, -1));
    }

    /// <summary>
    /// Follows one thumbnail through a refused gate and then a passed one. The gate's answer takes
    /// effect on the next frame, hence the step after each Finish.
    /// </summary>
    [Fact]
    public void A_tap_asks_the_gate_and_only_a_passed_gate_shows_the_page_and_moves_the_turn_on()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(promo.MakeCanvas());
        promo.Thumbnail();
        var thumb = promo.Hub.moreAppsThumb;
        int clicks = 0;
        thumb.moreAppsButtonClickedHandler += () => clicks++;

        thumb.OpenWebView();
        thumb.OpenWebView(); // a second tap while the gate is up asks nothing more
        // The clicked event is raised once for two calls, so listeners hear only of taps that
        // really opened the gate.
        Assert.Equal(1, clicks);
        Assert.False(thumb.moreAppButtonImage!.Enabled);
        Assert.Single(rig.Dialogs.Shown);
        rig.Dialogs.Open!.Finish(false);
        rig.Step();
        Assert.True(thumb.moreAppButtonImage.Enabled); // refused: the thumbnail is back, the turn stays
        Assert.Equal(0, rig.Prefs.GetInt(MoreAppsThumb.KEY_INDEX));
        Assert.False(rig.WebView.IsVisible);

        thumb.OpenWebView();
        rig.Dialogs.Open!.Finish(true);
        rig.Step();
        Assert.True(rig.WebView.IsVisible);
        // With a single slot, position 1 is already past the end. It is stored as it is, and the
        // next choice of an entry sets it back to 0.
        Assert.Equal(1, rig.Prefs.GetInt(MoreAppsThumb.KEY_INDEX));
    }

    /// <summary>
    /// Order matters here: the page closes first, then a second gate is asked, and only its passing
    /// hands the address to the system. The first gate, which let the page open, does not cover
    /// leaving the app.
    /// </summary>
    [Fact]
    public void A_store_link_closes_the_page_brings_the_thumbnail_back_and_opens_outside_only_behind_the_gate()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(promo.MakeCanvas());
        promo.Thumbnail();
        var thumb = promo.Hub.moreAppsThumb;
        thumb.OpenWebView();
        rig.Dialogs.Open!.Finish(true);
        rig.Step();
        // Taken just before the link is followed, so the last check can demand exactly one new
        // fetch for the returning thumbnail.
        int pictures = promo.RequestsFor("/a.svg");

        Assert.True(rig.WebView.FollowLink("https://play.google.com/store/apps/details?id=com.vesk.cloudhoppers"));
        rig.Step(3);
        Assert.False(rig.WebView.IsVisible);
        Assert.Empty(promo.Opened.Urls); // not yet: the gate first
        // The gate is not up in the same frame as the close, so the test steps until the dialog
        // exists before answering it.
        rig.StepUntil(() => rig.Dialogs.Open is not null, "the gate is asked for the store link");
        rig.Dialogs.Open!.Finish(true);
        rig.Step(2);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.vesk.cloudhoppers"], promo.Opened.Urls);
        promo.Thumbnail();
        Assert.Equal(pictures + 1, promo.RequestsFor("/a.svg"));
    }

    /// <summary>
    /// If each display added its own close handler, three displays would make one close fetch the
    /// picture three times. The request count makes such a pile-up visible.
    /// </summary>
    [Fact]
    public void Many_displays_keep_one_subscription_so_one_close_brings_the_thumbnail_back_once()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        var rig = promo.Start();
        var canvas = promo.MakeCanvas();
        var thumb = promo.Hub.moreAppsThumb;
        for (int i = 0; i < 3; i++)
        {
            thumb.DisplayMoreAppsThumb(canvas);
            int asked = i + 1;
            // Waits until this display's own request has reached the server before the next
            // begins; otherwise overlapping displays could leave fewer than three requests.
            rig.StepUntil(() => promo.RequestsFor("/a.svg") == asked, "each display fetches the picture");
            promo.Thumbnail();
        }
        rig.Step(10);
        int before = promo.RequestsFor("/a.svg");
        Assert.Equal(3, before);
        thumb.CloseWebView();
        rig.Step(2);
        rig.StepUntil(() => promo.RequestsFor("/a.svg") > before, "the thumbnail is fetched again");
        // Reaching one more request is not enough; these frames give a second or third fetch the
        // time to arrive and break the exact count.
        rig.Step(30);
        Assert.Equal(before + 1, promo.RequestsFor("/a.svg"));
        // After four displays on the same canvas a single node is left, so a new thumbnail must
        // replace the last one and not stack on it.
        Assert.Single(canvas.Node.Children, c => c.Name == "MoreApps");
    }

    [Fact]
    public void Waiting_for_a_slow_list_writes_one_line_not_one_a_frame_and_a_timed_out_host_shows_nothing()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("a.svg"), promo.Url("page"))));
        promo.Server.Delay = TimeSpan.FromSeconds(4); // past the rig's two-second time-out
        var rig = promo.Start();
        rig.World.Log.PrintDebug = true;
        var canvas = promo.MakeCanvas();
        promo.Hub.moreAppsThumb.DisplayMoreAppsThumb(canvas);
        promo.WaitForList();
        rig.Step(5);
        // The display call checks for readiness over many frames until the time-out, so a line
        // written inside that wait would be counted far more than once.
        Assert.Equal(1, rig.Debug.Count(l => l.StartsWith("readyToDisplay", StringComparison.Ordinal)));
        Assert.Null(canvas.Node.Find("MoreApps"));
    }

    /// <summary>
    /// The last segment of the path decides, with a trailing slash allowed. "feedback" merely ends
    /// in the same letters, "go=back" sits in the query and "backstage" in the host, so none of
    /// them counts.
    /// </summary>
    [Theory]
    [InlineData("back", true)]
    [InlineData("http://127.0.0.1:1/pages/back", true)]
    [InlineData("http://127.0.0.1:1/back/", true)]
    [InlineData("https://example.com/feedback", false)]
    [InlineData("https://example.com/page?go=back", false)]
    [InlineData("https://backstage.example/", false)]
    public void Only_a_link_whose_path_ends_in_back_is_a_way_back(string url, bool back) =>
        Assert.Equal(back, MoreAppsThumb.IsBackLink(url));

    /// <summary>
    /// The host must equal a store's host after lower-casing; a trailing dot, another port or a
    /// user name rules the address out. A given prefix is removed from the host first, so
    /// "promo.play.google.com" with "promo." gives the play.google.com address. Without the prefix
    /// argument the same address gives null, and the prefix does not make up for plain http.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a", null, "https://play.google.com/store/apps/details?id=a")]
    [InlineData("http://apps.apple.com/app/id1", null, null)]                 // a store, but plain http
    [InlineData("https://PLAY.Google.com/store/apps/details?id=a", null, "https://play.google.com/store/apps/details?id=a")]
    [InlineData("https://play.google.com./store/apps/details?id=a", null, null)]
    [InlineData("https://play.google.com:8443/store/apps/details?id=a", null, null)]
    [InlineData("https://me@play.google.com/store/apps/details?id=a", null, null)]
    [InlineData("http://promo.play.google.com/store/apps/details?id=a", "promo.", null)]
    [InlineData("https://promo.play.google.com/store/apps/details?id=a", "promo.", "https://play.google.com/store/apps/details?id=a")]
    [InlineData("https://promo.play.google.com/store/apps/details?id=a", null, null)]
    [InlineData("https://play.google.com.evil.example/x", null, null)]
    [InlineData("https://evil.example/?next=play.google.com", null, null)]
    [InlineData("https://evil.example/promo.play.google.com", "promo.", null)]
    [InlineData("market://details?id=a", null, null)]
    [InlineData("javascript:alert('play.google.com')", null, null)]
    public void A_store_link_is_an_https_address_whose_host_is_exactly_a_stores(string url, string? prefix, string? store) =>
        Assert.Equal(store, MoreAppsThumb.StoreLink(url, prefix));

    /// <summary>
    /// The prefix keeps its dot, the form in which StoreLink takes it. A numeric host has no name
    /// to take a label from, so it gives null. The trailing slash of the second host is dropped,
    /// since the paths bring their own.
    /// </summary>
    [Fact]
    public void The_host_prefix_is_the_first_label_of_a_named_host_only()
    {
        Assert.True(PromoAddresses.TryCreate("https://promo.vesk.example", out var named, out _));
        Assert.Equal("promo.", named.HostPrefix);
        Assert.Equal("https://promo.vesk.example" + VeskPluginConfig.XML_PATH, named.XML_URL);
        Assert.True(PromoAddresses.TryCreate("http://127.0.0.1:8765/", out var numeric, out _));
        Assert.Null(numeric.HostPrefix);
        Assert.Equal("http://127.0.0.1:8765" + VeskPluginConfig.VERSION_PATH, numeric.VERSION_URL);
    }

    /// <summary>
    /// Refused in turn for a file scheme, an ftp scheme, a query, a user name and a missing scheme.
    /// The refusal comes back as false with a message, not as an exception, and the world's
    /// addresses stay unset.
    /// </summary>
    [Theory]
    [InlineData("file:///srv/promo")]
    [InlineData("ftp://promo.example")]
    [InlineData("https://promo.example/?x=1")]
    [InlineData("https://user@promo.example")]
    [InlineData("promo.example")]
    public void A_host_that_is_not_a_plain_web_address_is_refused_and_leaves_the_promotions_off(string host)
    {
        using var rig = new PluginRig();
        Assert.False(VeskPluginConfig.UsePromoHost(rig.World, host, out var error));
        Assert.Contains("promo host", error);
        Assert.False(VeskPluginConfig.Addresses(rig.World).IsSet);
    }

    /// <summary>
    /// The three outcomes are told apart by more than the return value: a followed link comes back
    /// unchanged, while caught and refused links both give null and differ only in the fields set
    /// for leaving. "{host}" is filled in at run time, as the server's address is not known to an
    /// attribute.
    /// </summary>
    [Theory]
    [InlineData("{host}/pages/next.page", "followed")]                              // the promo host's own page stays in the view
    [InlineData("https://play.google.com/store/apps/details?id=a", "caught")]     // a store page leaves, behind the gate
    [InlineData("https://example.com/more", "refused")]                            // anywhere else does not leave at all
    [InlineData("http://play.google.com/store/apps/details?id=a", "refused")]
    [InlineData("https://play.google.com.example/store/apps/details?id=a", "refused")]
    [InlineData("{host}.example/pages/next.page", "refused")]
    [InlineData("file:///etc/passwd", "refused")]
    [InlineData("javascript:alert(1)", "refused")]
    public void A_link_on_the_page_is_followed_only_to_the_promo_hosts_pages_and_leaves_only_as_a_store_page(string link, string outcome)
    {
        using var promo = new PromoRig();
        // No list is served, because the rule is called directly and needs only the host the world
        // was pointed at.
        promo.Start();
        var thumb = promo.Hub.moreAppsThumb;
        string url = link.Replace("{host}", promo.Server.Host, StringComparison.Ordinal);

        string? answer = thumb.RedirectURL(url);

        Assert.Equal(outcome == "followed" ? url : null, answer);
        // These fields start the close and the gate for a store page, so a refused link must leave
        // them untouched; otherwise an address that was turned down could still close the page or
        // be opened outside.
        Assert.Equal(outcome == "caught", thumb.canShow);
        Assert.Equal(outcome == "caught", thumb.moreAppsClose);
        Assert.Equal(outcome == "caught" ? url : "", thumb.targetUrl);
    }

    /// <summary>
    /// The picture is asked for on each of the three displays, so a passing failure can mend
    /// itself, but the message is written only for the first.
    /// </summary>
    [Fact]
    public void A_thumbnail_that_cannot_be_shown_is_said_once_at_info_level_however_often_it_is_displayed()
    {
        using var promo = new PromoRig();
        promo.Serve("1", PromoRig.List(("1", "topright", promo.Url("gone.png"), promo.Url("page"))));
        var rig = promo.Start();
        var canvas = promo.MakeCanvas();
        var thumb = promo.Hub.moreAppsThumb;
        for (int i = 1; i <= 3; i++)
        {
            thumb.DisplayMoreAppsThumb(canvas);
            int asked = i;
            rig.StepUntil(() => promo.RequestsFor("/gone.png") == asked, "each display asks for the picture");
            // The request reaching the server is not yet the failure reaching the thumbnail; these
            // frames let the answer be handled before the next display replaces it.
            rig.Step(5);
        }

        var said = Assert.Single(rig.Lines, l => l.Message.Contains("cannot be shown", StringComparison.Ordinal));
        // Info lies below the warning level at which the rig's Errors list begins, so a missing
        // picture does not count as something gone wrong.
        Assert.Equal(Platform.Engine.LogLevel.Info, said.Level);
        Assert.StartsWith($"more apps: the thumbnail {promo.Url("gone.png")} cannot be shown: ", said.Message);
    }
}
