/*
 * Plays the promotions from thumbnail to store page, and checks the rules for links, names and
 * pictures on their own. The played tests call Start first, which wires the services and loads a
 * scene, then move the world by hand with Step, StepUntil and Tap. Whatever would leave the game
 * ends up in two recorders, the dialogs and the process launcher, so a test can answer the gate
 * and then see which addresses were opened. Warnings gather in a shared list that serves both as
 * an assertion and as failure text. The later tests load no scene and call the link, name, bundle
 * and picture code directly.
 */
using System.Security.Cryptography;
using System.Xml.Linq;
using Platform.Engine;
using Platform.Input;
using Platform.Net;
using Platform.Os;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using PromoHost;
using VeskPlugin;
using VeskPlugin.MoreApps;
using VeskPlugin.UI;
using VeskPlugin.WebView;

namespace App.Tests;

/// <summary>
/// The promo scene in a world made as the app makes it, against the promo host serving the shipped promo folder:
/// the thumbnail, the page, the video and the bundle, with the gate answered by a recording and the links
/// opened outside recorded.
/// </summary>
[Collection(AppRunsCollection.Name)]
public sealed class PromoPlayTests : IDisposable
{
    /// <summary>
    /// Stands in for the system's launcher: no process starts, and the argument, which is the
    /// address, is kept in call order. The program name is dropped.
    /// </summary>
    private sealed class Opened : IProcessLauncher
    {
        public readonly List<string> Urls = [];

        public void Start(string program, string argument) => Urls.Add(argument);
    }

    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay above
    /// PromoFolder, which is built from it.
    /// </summary>
    private static readonly string Assets = Platform.Assets.Resources.LocateAssetRoot()!;
    private static readonly string PromoFolder = Path.Combine(Assets, "streaming", "promo");
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's files, world, server requests or recorded dialogs.
    /// </summary>
    private readonly TempFolder data = new();
    private readonly World world = GameApp.CreateWorld(seed: 5, TextWriter.Null);
    private readonly PromoServer server = PromoServer.Start(PromoFolder);
    private readonly RecordedGameDialogs dialogs = new();
    private readonly Opened opened = new();
    private readonly List<string> problems = [];

    /// <summary>
    /// The order matters: services are added first, then two of them are replaced, and only then is
    /// the scene loaded, so that its components meet the recorders from their first frame.
    /// </summary>
    private void Start(bool withHost = true, string scene = "promo")
    {
        // Subscribed before anything else, so warnings raised while the services are added or the
        // scene loads are caught too.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) problems.Add(l.Message); };
        GameApp.AddGameServices(world, Assets, data.Path, promoHost: withHost ? server.Host : null);
        var os = SystemServices.Of(world);
        // Keeps the app and device parts that were just made and changes only the settings and the
        // launcher. Reachability is forced on, so the result does not hang on the network of the
        // machine running the tests.
        world.SetService(new SystemServices(world, os.App, new SystemSettings
        {
            UrlOpener = "xdg-open",
            Network = new ReachabilitySettings { Forced = true },
        }, os.Device, opened));
        world.SetService<IGameDialogs>(dialogs);
        // A failed load stops the test here and prints the warnings gathered so far.
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", problems));
    }

    private void Step(int frames = 1)
    {
        // A fixed step of a sixtieth of a second: Step(120) is two seconds of game time, however
        // long it really takes.
        for (int i = 0; i < frames; i++) world.Step(1 / 60f);
    }

    /// <summary>
    /// Steps until the condition holds, for at most 600 frames or ten seconds of game time. The
    /// condition is asked several times per turn, so it must not change anything.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            Step();
            // Requests to the host need real time, which stepping alone does not give them. The
            // pause is skipped once the condition holds; a wait that fails spends at least three
            // seconds here.
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), what + "\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Presses and lifts in separate frames, as a finger would, at the centre the node had before
    /// the press. The last two steps let the tap take effect. A node that has no place on the
    /// screen makes this throw.
    /// </summary>
    private void Tap(Node node)
    {
        var at = UISystem.Locate(node)!.Value.ScreenCenter;
        world.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Down));
        Step();
        world.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Up));
        Step(2);
    }

    private MoreAppsThumb Thumb => PluginManager.Of(world).moreAppsThumb;

    /// <summary>
    /// Valid for the promo scene only; on the home screen the panel sits under another path and is
    /// looked up there.
    /// </summary>
    private MoreAppsVideo Video => world.Find("Promo/Video")!.GetComponent<MoreAppsVideo>()!;

    [Fact]
    public void With_the_host_the_thumbnail_shows_a_tap_through_the_gate_shows_its_page_and_the_store_link_opens_behind_the_gate()
    {
        Start();
        // Enabled alone is not enough: the sprite is there only once the picture has been fetched
        // and decoded.
        StepUntil(() => Thumb.moreAppButtonImage is { Enabled: true, sprite: not null }, "the thumbnail shows");
        Tap(Thumb.moreAppButton!);
        Assert.Equal(GameDialogKind.ParentalGate, dialogs.Open!.Kind);
        dialogs.Open.Finish(true);
        var web = world.GetService<WindowWebView>()!;
        StepUntil(() => web.IsVisible && web.Shown is not null, "the promotion page shows");
        // Either title will do, as the test does not depend on which promotion comes first.
        Assert.Contains(web.Shown!.Title, new[] { "Cloud Hoppers", "Harbour Pals" });

        var store = web.Shown.Links.First(l => l.Address.StartsWith("https://play.google.com/", StringComparison.Ordinal));
        // Picks the button by the link's position, which relies on the panel keeping its children
        // in the same order as the page's links.
        Tap(web.Panel.webPanel!.Find("Links")!.Children[web.Shown.Links.ToList().IndexOf(store)]);
        StepUntil(() => !web.IsVisible && dialogs.Open is not null, "the page closes and the gate asks about the store");
        // The gate is open but unanswered, so nothing may have been opened yet.
        Assert.Empty(opened.Urls);
        dialogs.Open!.Finish(true);
        StepUntil(() => opened.Urls.Count > 0, "the store page opens outside");
        Assert.Equal([store.Address], opened.Urls);
        Assert.Equal(1, world.GetService<Platform.Storage.PreferenceStore>()!.GetInt(MoreAppsThumb.KEY_INDEX));
        StepUntil(() => Thumb.moreAppButtonImage is { Enabled: true }, "the thumbnail is back");
    }

    /// <summary>
    /// A null second value means the address must not leave the game. The refused rows come close
    /// to the accepted one: the right host over plain http, and a host that merely begins with the
    /// store's name.
    /// </summary>
    [Theory]
    [InlineData("{host}/pictures/harbour-pals.png", null)]                  // an image link: the panel shows only its address
    [InlineData("https://example.com/cloud-hoppers", null)]
    [InlineData("http://play.google.com/store/apps/details?id=a", null)]
    [InlineData("https://play.google.com.example/store/apps/details?id=a", null)]
    [InlineData("https://play.google.com/store/apps/details?id=a", "https://play.google.com/store/apps/details?id=a")]
    public void What_the_panel_cannot_draw_leaves_the_game_only_as_a_store_page_behind_the_second_gate(string page, string? opens)
    {
        Start();
        StepUntil(() => Thumb.moreAppButtonImage is { Enabled: true, sprite: not null }, "the thumbnail shows");
        var hub = PluginManager.Of(world);
        // The server's address is known only at run time, while attribute values must be
        // constants, so the {host} mark is filled in here.
        hub.webView.loadWebView(page.Replace("{host}", server.Host, StringComparison.Ordinal), Thumb.RedirectURL, _ => { });
        hub.webView.displayWebView();
        var web = world.GetService<WindowWebView>()!;
        StepUntil(() => web.IsVisible, "the panel shows");
        var panel = web.Panel.webPanel!;
        // No page was drawn, so the panel offers only the address and its Open button.
        Assert.Null(web.Shown);

        Tap(panel.Find("Open")!);
        Step(5);

        Assert.Empty(opened.Urls); // never at once
        if (opens is null)
        {
            var status = panel.Find("Status")!.GetComponent<Label>()!;
            // Waits for any text first; the exact wording is checked below, where a failure is
            // easier to read.
            StepUntil(() => status.text.Length > 0, "the panel says what became of the link");
            // Ten more frames give a late dialog or launch the chance to show up before their
            // absence is checked.
            Step(10);
            Assert.True(web.IsVisible);
            Assert.Null(dialogs.Open);
            Assert.Contains(status.text, new[] { "This link stays in the game.", "This page cannot be shown here.", "This page could not be shown." });
            Assert.Empty(opened.Urls);
            return;
        }
        StepUntil(() => !web.IsVisible && dialogs.Open is not null, "the page closes and the gate asks");
        dialogs.Open!.Finish(true);
        StepUntil(() => opened.Urls.Count > 0, "the store page opens outside");
        Assert.Equal([opens], opened.Urls);
    }

    [Fact]
    public void An_address_with_markup_shows_in_the_panel_exactly_as_it_is_written()
    {
        Start();
        // Both tags would be visible if they were obeyed: one shrinks the text and the other makes
        // part of it transparent, leaving an address that seems to be another.
        const string address = "https://example.com/<size=10%>play.google.com<color=#00000000>/evil</color>";
        PluginManager.Of(world).webView.loadWebView(address, _ => null, _ => { });
        PluginManager.Of(world).webView.displayWebView();
        var web = world.GetService<WindowWebView>()!;
        StepUntil(() => web.IsVisible, "the panel shows");
        var label = web.Panel.webPanel!.Find("Address")!.GetComponent<Label>()!;

        Assert.Equal(address, label.text);
        var laid = label.LayoutIn(System.Numerics.Vector2.Zero)!;
        Assert.Equal(address.Length, laid.Glyphs.Count); // every character drawn, none read as a tag
        // A size tag that took effect would give some glyphs a size other than the label's own.
        Assert.All(laid.Glyphs, g => Assert.Equal(label.fontSize, g.Size));
    }

    [Fact]
    public void The_back_link_of_a_page_closes_it_and_the_thumbnail_comes_back()
    {
        Start();
        StepUntil(() => Thumb.moreAppButtonImage is { Enabled: true, sprite: not null }, "the thumbnail shows");
        // Called directly, since the tap on the thumbnail is covered by another test; the gate
        // still has to be answered first.
        Thumb.OpenWebView();
        dialogs.Open!.Finish(true);
        var web = world.GetService<WindowWebView>()!;
        StepUntil(() => web.Shown is not null, "the page shows");
        var back = web.Shown!.Links.First(l => l.Address.EndsWith("/back", StringComparison.Ordinal));
        Assert.True(web.FollowLink(back.Address));
        StepUntil(() => !web.IsVisible && Thumb.moreAppButtonImage is { Enabled: true }, "closed, and the thumbnail back");
        Assert.Empty(opened.Urls);
        // The back address is acted on inside the game, so the host must never receive a request
        // for it.
        Assert.DoesNotContain(server.Requests, r => r.EndsWith("/back", StringComparison.Ordinal));
    }

    [Fact]
    public void The_video_plays_its_clip_frame_by_frame_and_opens_its_store_page_only_after_the_gate()
    {
        Start();
        var video = Video;
        // Screen is left out because it is the one child that may be active before the clip is
        // ready.
        Assert.All(video.Node.Children.Where(c => c.Name != "Screen"), c => Assert.False(c.ActiveSelf));
        Tap(video.Node); // hidden: nothing to tap yet
        StepUntil(() => video.isPlaying, "the clip plays");
        // Shows that the earlier tap on the hidden panel did not open the gate.
        Assert.Empty(dialogs.Shown);
        Assert.Equal("Cloud Hoppers", video.GameText!.text);
        Assert.False(video.GameText.richText);
        var image = video.ImageObj!;
        Assert.Same(video.vidTexture, image.renderTexture);
        var first = video.vidTexture!.Current;
        Assert.NotNull(first);
        Assert.Equal(16, video.Screen!.Clip!.Frames.Count);
        // Twenty steps are a third of a second of game time, enough for the clip to move on to
        // another frame.
        Step(20);
        Assert.NotSame(first, video.vidTexture.Current);

        Tap(world.Find("Promo/Video/Clip")!);
        // A refused gate must open nothing and must leave the panel able to ask again, which the
        // second tap relies on.
        dialogs.Open!.Finish(false);
        Step(2);
        Assert.Empty(opened.Urls);
        Tap(world.Find("Promo/Video/Clip")!);
        dialogs.Open!.Finish(true);
        Step(2);
        var link = Assert.Single(opened.Urls);
        // The store address already has a query, so the referral is joined with "&" and its own
        // first character is cut off.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.vesk.cloudhoppers" + "&" + MoreAppsVideo.ReferalID[1..], link);
        Assert.Empty(problems);
    }

    [Fact]
    public void With_no_host_the_scene_plays_asks_nothing_and_shows_neither_thumbnail_nor_video()
    {
        Start(withHost: false);
        // There is no event to wait for when nothing should happen, so two seconds of game time
        // pass before the checks.
        Step(120);
        // Counted on both sides: no request left the game's own service, and none reached the
        // server, which is running all the same.
        Assert.Equal(0, HttpService.Of(world).RequestsSent);
        Assert.Empty(server.Requests);
        Assert.Null(Thumb.moreAppButton);
        Assert.All(Video.Node.Children.Where(c => c.Name != "Screen"), c => Assert.False(c.ActiveSelf));
        Assert.Empty(problems);
    }

    // The home screen: the game manager puts the thumbnail on its canvas once the network answers, and the
    // video panel plays; with no host set, nothing is asked and nothing shows.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_screen_shows_the_thumbnail_and_the_video_only_with_a_host(bool withHost)
    {
        Start(withHost, scene: "home");
        var video = world.Find("Home/Video")!.GetComponent<MoreAppsVideo>()!;
        if (withHost)
        {
            StepUntil(() => Thumb.moreAppButtonImage is { Enabled: true, sprite: not null }, "the thumbnail shows on home");
            // Any active child besides Screen is enough, as the panel's other children start
            // hidden.
            StepUntil(() => video.Node.Children.Any(c => c.Name != "Screen" && c.ActiveSelf), "the video panel shows on home");
            return;
        }
        Step(120);
        Assert.Equal(0, HttpService.Of(world).RequestsSent);
        Assert.Null(Thumb.moreAppButton);
        Assert.All(video.Node.Children.Where(c => c.Name != "Screen"), c => Assert.False(c.ActiveSelf));
        Assert.Empty(problems);
    }

    [Fact]
    public void The_hangar_bundle_is_fetched_checked_kept_and_its_scene_loaded_from_the_board()
    {
        Start();
        Tap(world.Find("Promo/Bundle")!);
        // The scene name carries a "bundle:" prefix, and it changes only after the archive has
        // been fetched, accepted and read.
        StepUntil(() => world.CurrentScene == "bundle:hangar", "the bundle's scene is loaded");
        Step(2);
        Assert.NotNull(world.Find("Sign/Title"));
        // The archive must remain in the data folder after its scene has been loaded.
        Assert.True(File.Exists(Path.Combine(data.Path, AssetManager.FOLDER, "hangar.zip")));
        Assert.Empty(problems);
    }

    [Fact]
    public void The_shipped_bundle_list_gives_the_shipped_bundle_its_size_and_hash_and_the_bundle_reads()
    {
        var bytes = File.ReadAllBytes(Path.Combine(PromoFolder, "bundles", "hangar.zip"));
        var entry = XDocument.Load(Path.Combine(PromoFolder, "bundles", "bundles.xml")).Root!.Element("Bundle")!;
        Assert.Equal("hangar.zip", (string?)entry.Attribute("name"));
        // Guards the shipped files against drifting apart: a rebuilt archive needs its new size
        // and hash in the list. The size is read with the invariant culture, and the reason for a
        // mismatch becomes the failure message.
        Assert.True(AssetBundle.Matches(bytes, long.Parse((string)entry.Attribute("size")!, System.Globalization.CultureInfo.InvariantCulture),
            (string?)entry.Attribute("sha256"), out var why), why);
        var bundle = AssetBundle.Read("hangar.zip", bytes);
        Assert.Equal(["scenes/hangar.yaml"], bundle.ScenePaths);
    }

    /// <summary>
    /// The expected text is the second value plus the referral without its first character. A link
    /// with no query gets "?", one that ends in "?" gets nothing more, and one with a query gets
    /// "&amp;". Null means the link already has a referrer and must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a", "https://play.google.com/store/apps/details?id=a&")]
    [InlineData("https://apps.apple.com/app/id1", "https://apps.apple.com/app/id1?")]
    [InlineData("https://apps.apple.com/app/id1?", "https://apps.apple.com/app/id1?")]
    [InlineData("https://play.google.com/store?id=a&referrer=x", null)]
    public void The_referral_goes_on_a_store_link_once_with_the_right_separator(string link, string? before)
    {
        var made = MoreAppsVideo.WithReferral(link)!;
        Assert.Equal(before is null ? link : before + MoreAppsVideo.ReferalID[1..], made);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(made, "referrer="));
    }

    /// <summary>
    /// Covers blank text, another scheme, a relative path and addresses near the store's. The rows
    /// with a port and with a user name show that the right host alone does not make a link
    /// acceptable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page")]
    [InlineData("https://example.com/store/apps/details?id=a")]          // any web page is not the store's
    [InlineData("http://play.google.com/store/apps/details?id=a")]       // the store, but not over https
    [InlineData("https://play.google.com.example/store/apps/details")]    // only looks like the store
    [InlineData("https://play.google.com:8443/store/apps/details?id=a")]
    [InlineData("https://someone@play.google.com/store/apps/details")]
    public void A_video_link_that_is_not_a_store_page_gives_no_link_at_all(string link) => Assert.Null(MoreAppsVideo.WithReferral(link));

    /// <summary>
    /// Tags stay as plain text, while the line break and the bell character vanish with nothing put
    /// in their place. The long name is cut to 39 characters and an ellipsis, 40 in all.
    /// </summary>
    [Theory]
    [InlineData("<color=red><size=400%>BIG</size>", "<color=red><size=400%>BIG</size>")]
    [InlineData("Cloud\nHoppers\u0007", "CloudHoppers")]
    [InlineData("A very long name that goes on and on past the label's room", "A very long name that goes on and on pa…")]
    public void Names_from_the_list_are_kept_as_written_less_control_characters(string name, string shown) => Assert.Equal(shown, MoreAppsVideo.PlainName(name));

    [Fact]
    public void Skia_reads_every_frame_of_the_shipped_clip_and_refuses_a_still_picture_as_a_clip()
    {
        var decoder = new Desktop.Imaging.SkiaPictureDecoder();
        var clip = decoder.DecodeFrames("clip", File.ReadAllBytes(Path.Combine(PromoFolder, "videos", "cloud-hoppers.webp")), 600);
        Assert.Equal(16, clip.Frames.Count);
        // Each frame is unpacked to full size at four bytes a pixel: 320 x 180 x 4 is 230,400
        // bytes.
        Assert.All(clip.Frames, f => Assert.Equal(320 * 180 * 4, f.Pixels!.Length));
        // Compares contents, so a decoder that returned the first picture sixteen times would
        // fail.
        Assert.NotEqual(clip.Frames[0].Pixels, clip.Frames[8].Pixels);
        var png = File.ReadAllBytes(Path.Combine(PromoFolder, "pictures", "harbour-pals.png"));
        Assert.Equal(256f, decoder.Decode("png", png).Width);
        Assert.Throws<InvalidDataException>(() => decoder.DecodeFrames("png", png, 600));
        Assert.Throws<InvalidDataException>(() => decoder.Decode("junk", [1, 2, 3, 4]));
    }

    /// <summary>
    /// The limit counts pixels, not sides: 2048 x 2048 is 4,194,304 and just fits, while 4096 x
    /// 1025 is 4,198,400 and is refused for 4,096 pixels too many.
    /// </summary>
    [Theory]
    [InlineData("PNG", 2048, 2048, true)]
    [InlineData("PNG", 4096, 4096, false)]  // a file of some tens of KB that would unpack to 64 MB
    [InlineData("PNG", 4096, 1025, false)]
    [InlineData("WebP", 3000, 2000, false)]
    [InlineData("SVG", 2048, 2048, true)]
    [InlineData("SVG", 4096, 4096, false)]
    public void A_picture_from_outside_is_read_only_within_its_pixel_limit_whatever_its_file_size(string format, int width, int height, bool read)
    {
        byte[] bytes;
        if (format == "SVG")
        {
            // An SVG takes its size from the viewBox, so a file of about a hundred bytes can ask
            // for any number of pixels.
            bytes = System.Text.Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\"><rect width=\"9\" height=\"9\"/></svg>");
        }
        else
        {
            using var bitmap = new SkiaSharp.SKBitmap(width, height);
            // A single flat colour packs very well, which keeps even the largest picture under the
            // byte limit.
            bitmap.Erase(SkiaSharp.SKColors.Transparent);
            using var data = bitmap.Encode(format == "PNG" ? SkiaSharp.SKEncodedImageFormat.Png : SkiaSharp.SKEncodedImageFormat.Webp, 100);
            bytes = data.ToArray();
        }
        Assert.InRange(bytes.Length, 1, Pictures.MaxBytes); // small enough to arrive: only its pixels can refuse it
        var decoder = new Desktop.Imaging.SkiaPictureDecoder();

        if (read)
        {
            var texture = Pictures.Decode("thumb", bytes, decoder);
            Assert.Equal((width, height), ((int)texture.Width, (int)texture.Height));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => Pictures.Decode("thumb", bytes, decoder));
        Assert.Contains($"a {width}x{height} picture is more than 4.2 million pixels (2048 x 2048)", e.Message);
        // Asks the decoder directly, to show that it refuses PNG and WebP by itself and not only
        // by way of Pictures.
        if (format != "SVG") Assert.Throws<InvalidDataException>(() => decoder.Decode("thumb", bytes)); // refused before it unpacks
    }

    /// <summary>
    /// xUnit calls this after each test case, failed ones included, so the server stops and the
    /// temporary folder is released every time.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }
}
