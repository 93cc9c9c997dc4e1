/*
 * Drives DesktopPlugin by name through a NativeBridge, as a game would, with recorders in place of
 * real dialogs and a real web view. Rig wires up a world, the bridge, the plugin and its object,
 * and collects the log. A test calls a method, acts as the user on the recorded alert or page,
 * then steps the world. Answers reach the Callback in that step and not before, so several tests
 * check both sides of it.
 */
using Platform.Engine;
using Platform.Native;

namespace Platform.Tests.Native;

public class DesktopPluginTests
{
    private const string Name = "org.example.DialogPlugin";

    private sealed class Callback(string name) : NativeProxy(name)
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Gets the link the page wants to follow and returns the one to open, or null to hold it
        /// back. By default the link is passed on unchanged.
        /// </summary>
        public Func<string, string?> Redirect = link => link;

        protected override object? Invoke(string method, object?[] args)
        {
            // Written down before the answer is worked out, so a Redirect that throws still leaves
            // its call on record.
            Calls.Add($"{method}({string.Join(", ", args)})");
            // Just redirectURL is a question with an answer; other methods are plain reports and
            // return null.
            return method == "redirectURL" ? Redirect((string)args[0]!) : null;
        }
    }

    private sealed class Rig
    {
        public readonly World World = new();
        public readonly List<LogLine> Lines = [];
        public readonly RecordedAlerts Alerts = new();
        public readonly RecordedWebView WebView = new();
        public readonly NativeBridge Bridge;
        public readonly DesktopPlugin Plugin;
        public readonly NativeObject Object;

        public Rig(bool handOverActivity = true)
        {
            World.Log.Print = false;
            // Subscribed before the bridge is made, so errors during the setup are collected too.
            // Turning Print off doesn't stop this event.
            World.Log.Written += Lines.Add;
            Bridge = NativeBridge.Of(World);
            Plugin = new DesktopPlugin(Name, Bridge, Alerts, WebView);
            Bridge.Register(Plugin);
            // Must come before any dialog is asked for, since showDialog is refused without an
            // activity. One test leaves it out to see that refusal.
            if (handOverActivity) Bridge.SetStatic(Plugin, DesktopPlugin.MainActivityField, Bridge.Activity);
            // Counts as the first instance request on the plugin.
            Object = (NativeObject)Bridge.CallStatic(Plugin, "getInstance")!;
        }

        /// <summary>
        /// A string array followed by another argument stays a single argument. Passed alone it
        /// would be spread out as the whole argument list.
        /// </summary>
        public object? Call(string method, params object?[] args) => Bridge.Call(Object, method, args);

        /// <summary>
        /// Evaluated anew at each reading, so it shows the errors logged up to that moment.
        /// </summary>
        public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    }

    [Fact]
    public void The_static_side_holds_the_activity_and_hands_out_one_object()
    {
        var rig = new Rig();
        Assert.Same(rig.Bridge.Activity, rig.Plugin.MainActivity);
        Assert.Same(rig.Bridge.Activity, rig.Bridge.GetStatic(rig.Plugin, DesktopPlugin.MainActivityField));
        Assert.Same(rig.Object, rig.Bridge.CallStatic(rig.Plugin, "getInstance"));
        // One write of the activity and one getInstance come from the Rig, the second getInstance
        // from the line above.
        Assert.Equal((1, 2), (rig.Plugin.ActivityWrites, rig.Plugin.InstanceRequests));
    }

    [Fact]
    public void An_alert_shows_its_title_message_and_buttons_and_reports_one_tap_on_the_next_frame()
    {
        var rig = new Rig();
        var cb = new Callback("org.example.AlertViewCallback");
        rig.Call("showDialog", new[] { "Leave?", "Do you want to leave?", "Yes", "No" }, cb);
        var shown = Assert.Single(rig.Alerts.Shown);
        Assert.Equal(("Leave?", "Do you want to leave?"), (shown.Request.Title, shown.Request.Message));
        Assert.Equal(["Yes", "No"], shown.Request.Buttons);
        Assert.Same(shown, rig.Alerts.Waiting);

        // Choose tells whether the tap was taken. A refused tap leaves the alert open, so "Yes"
        // can still follow.
        Assert.False(shown.Choose("Maybe")); // not one of its buttons
        Assert.True(shown.Choose("Yes"));
        Assert.False(shown.Choose("No")); // answered already
        Assert.Null(rig.Alerts.Waiting);
        // The answer is queued at this point; the callback hears it in the next step.
        Assert.Empty(cb.Calls);
        rig.World.Step(0.1f);
        Assert.Equal(["onButtonTapped(Yes)"], cb.Calls);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("showParentalDialog", AlertKind.Parental)]
    [InlineData("showConsentDialog", AlertKind.Consent)]
    [InlineData("showConsentUpdateDialog", AlertKind.ConsentUpdate)]
    public void The_other_dialogs_show_their_texts_and_answer_through_the_same_callback(string method, AlertKind kind)
    {
        var rig = new Rig();
        var cb = new Callback("org.example.AlertViewCallback");
        // The parental dialog takes its two texts in one array, the consent dialogs take them as
        // two arguments. Both must end up as two entries in Texts.
        if (kind == AlertKind.Parental) rig.Call(method, new[] { "3 x 4", "12" }, cb);
        else rig.Call(method, "https://example.com/a", "https://example.com/b", cb);
        var shown = Assert.Single(rig.Alerts.Shown);
        Assert.Equal(kind, shown.Request.Kind);
        Assert.Equal(2, shown.Request.Texts.Count);
        Assert.True(shown.Choose("accepted"));
        rig.World.Step(0.1f);
        Assert.Equal(["onButtonTapped(accepted)"], cb.Calls);
    }

    [Theory]
    [InlineData("no activity", "mainActivity was not set before showDialog")]
    [InlineData("no buttons", "showDialog needs a title, a message and at least one button")]
    [InlineData("no callback", "the dialog has no callback to answer to")]
    [InlineData("unknown", "has no method \"vibrate\"")]
    [InlineData("bad argument", "loadWebView: argument 2 should be Int32, got String")]
    public void Calls_against_the_contract_are_refused_with_an_error_line_and_show_nothing(string what, string message)
    {
        var rig = new Rig(handOverActivity: what != "no activity");
        var cb = new Callback("org.example.AlertViewCallback");
        // Each case breaks one rule and keeps the others, so the single error line can be tied to
        // it. The default case passes "0" as text where an Int32 belongs; the message counts
        // arguments from 1, so index 1 is reported as argument 2.
        switch (what)
        {
            case "no activity": rig.Call("showDialog", new[] { "t", "m", "Ok" }, cb); break;
            case "no buttons": rig.Call("showDialog", new[] { "t", "m" }, cb); break;
            case "no callback": rig.Call("showDialog", new[] { "t", "m", "Ok" }, null); break;
            case "unknown": rig.Call("vibrate"); break;
            default: rig.Call("loadWebView", "https://example.com/", "0", cb); break;
        }
        Assert.Empty(rig.Alerts.Shown);
        Assert.Null(rig.WebView.Page);
        // Single also fails on a second error line, so a refusal must be reported exactly once.
        Assert.Contains(message, Assert.Single(rig.Errors));
    }

    [Fact]
    public void A_loaded_page_stays_hidden_until_displayed_and_asks_the_game_before_following_a_link()
    {
        var rig = new Rig();
        // Holds back links that contain "store" and lets the rest through.
        var cb = new Callback("org.example.WebViewCallback") { Redirect = link => link.Contains("store") ? null : link };
        rig.Call("loadWebView", "https://example.com/promo", 0, cb);
        Assert.Equal(("https://example.com/promo", false, 0), (rig.WebView.Page, rig.WebView.IsVisible, rig.WebView.PixelArgument));
        rig.Call("displayWebView");
        Assert.True(rig.WebView.IsVisible);

        // True means that the link was put to the game, not that it was opened: the store link
        // gets true as well.
        Assert.True(rig.WebView.FollowLink("https://example.com/next"));
        Assert.True(rig.WebView.FollowLink("https://store.example.com/app"));
        Assert.Equal("https://example.com/promo", rig.WebView.Page); // answers come from the frame loop
        rig.World.Step(0.1f);
        Assert.Equal(["redirectURL(https://example.com/next)", "redirectURL(https://store.example.com/app)"], cb.Calls);
        Assert.Equal("https://example.com/next", rig.WebView.Page); // the store link was held back

        rig.Call("closeWebView");
        Assert.Equal((null, false), (rig.WebView.Page, rig.WebView.IsVisible));
        // With no page open there is nothing to follow, so the game isn't asked.
        Assert.False(rig.WebView.FollowLink("https://example.com/late"));
    }

    [Fact]
    public void An_answer_for_a_page_closed_in_the_meantime_changes_nothing()
    {
        var rig = new Rig();
        var cb = new Callback("org.example.WebViewCallback");
        rig.Call("loadWebView", "https://example.com/a", 0, cb);
        rig.WebView.FollowLink("https://example.com/b");
        rig.Call("closeWebView");
        // The question was put while page a was open, but its answer comes in this step, after the
        // close. It must not bring up page b.
        rig.World.Step(0.1f);
        Assert.Null(rig.WebView.Page);
        Assert.DoesNotContain(rig.WebView.Events, e => e.StartsWith("go "));
    }

    [Fact]
    public void The_browser_view_shows_at_once_and_reports_its_close_through_the_callback()
    {
        var rig = new Rig();
        var cb = new Callback("org.example.WebViewCallback");
        rig.Call("showBrowserView", "https://example.com/help", 2, cb);
        // Unlike a page from loadWebView, this one needs no displayWebView call.
        Assert.True(rig.WebView.IsVisible && rig.WebView.IsBrowser);
        // The callback is handed over again with the close, and its report arrives in the next
        // step.
        rig.Call("closeBrowserView", cb);
        rig.World.Step(0.1f);
        Assert.Equal(["closeBrowserView(1)"], cb.Calls);
        Assert.False(rig.WebView.IsVisible);
    }
}
