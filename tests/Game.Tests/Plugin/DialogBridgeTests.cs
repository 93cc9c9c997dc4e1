/*
 * Tests the path between the game and the native dialogs and web view, in both directions.
 * Outgoing calls are checked against a recording plugin, which keeps method names and arguments;
 * incoming answers use the rig's own alerts, gate and web view, on which a test taps or follows a
 * link. An answer from an alert, gate or link is queued and reaches the game's handler in the next
 * Step, so these tests look once before the step and once after it. The rate us popup is the
 * exception and answers directly.
 */
using Platform.Engine;
using Platform.Native;
using Platform.Os;
using VeskPlugin;
using VeskPlugin.UI;
using VeskPlugin.WebView;

namespace Game.Tests.Plugin;

public class DialogBridgeTests
{
    // A rig whose native plugin only records the calls: the exact names and arguments the game sends.
    private static (PluginRig, RecordingPlugin, PluginManager) Recorded()
    {
        // The rig's own plugin is left out so that the recording one is the only one registered.
        // The hub is fetched after that, and the caller has to dispose the rig.
        var rig = new PluginRig(plugin: false);
        var plugin = new RecordingPlugin();
        rig.Bridge.Register(plugin);
        return (rig, plugin, PluginManager.Of(rig.World));
    }

    [Fact]
    public void An_alert_is_one_showDialog_call_with_title_message_and_buttons_in_order()
    {
        var (rig, plugin, hub) = Recorded();
        using var _ = rig;
        hub.ui.showDialog("Leave?", "Do you want to leave the airport?", ["Yes", "No"], _ => { });
        var (method, args) = Assert.Single(plugin.Calls);
        Assert.Equal("showDialog", method);
        Assert.Equal(2, args.Length);
        // Title and message come first in the one array and the button labels follow, so the
        // native side tells them apart only by position.
        Assert.Equal(["Leave?", "Do you want to leave the airport?", "Yes", "No"], Assert.IsType<string[]>(args[0]));
        Assert.Equal(DialogCallback.INTERFACE, Assert.IsType<DialogCallback>(args[1]).InterfaceName);
    }

    [Fact]
    public void The_tapped_label_reaches_the_handler_unchanged_on_the_frame_loop_and_is_logged()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var heard = new List<(string, int)>();
        // The thread id is recorded with the label, to show that the handler runs on the thread
        // that steps the world and not on the one that tapped.
        hub.ui.showDialog("Leave?", "Sure?", ["Yes", "No"], label => heard.Add((label, Environment.CurrentManagedThreadId)));
        var alert = Assert.Single(rig.Alerts.Shown);

        // The tap comes from the window's side, on a thread of its own.
        var native = new Thread(() => alert.Choose("Yes"));
        native.Start();
        // After Join the tap has surely been made, so the empty list that follows means the answer
        // is queued and not merely late.
        native.Join();
        Assert.Empty(heard);
        rig.Step();
        Assert.Equal([("Yes", Environment.CurrentManagedThreadId)], heard);
        Assert.Contains("Button tapped: Yes", rig.Debug);
        // A second frame shows that the answer was taken off the queue and is not delivered again.
        rig.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void The_exit_questions_yes_quits_from_the_frame_loop_and_the_frame_finishes()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var os = SystemServices.Of(rig.World);
        hub.ui.showDialog("Quit?", "Do you want to quit?", ["Yes", "No"], label =>
        {
            if (label == "Yes") os.Quit();
        });
        // Choosing only queues the answer, so no quit is requested until the next frame runs the
        // handler.
        rig.Alerts.Waiting!.Choose("Yes");
        Assert.False(os.QuitRequested);
        int frame = rig.World.Time.FrameCount;
        rig.Step();
        Assert.True(os.QuitRequested);
        // The frame counter still moves on by one: the quit is a request and does not break off
        // the frame it was made in.
        Assert.Equal(frame + 1, rig.World.Time.FrameCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_alert_without_buttons_logs_the_fixed_line_and_calls_nothing_native(bool nullButtons)
    {
        var (rig, plugin, hub) = Recorded();
        using var _ = rig;
        bool called = false;
        // Null and an empty array must take the same path: one error line, no native call, and a
        // handler that is never called.
        hub.ui.showDialog("t", "m", nullButtons ? null! : [], _ => called = true);
        rig.Step();
        Assert.Empty(plugin.Calls);
        Assert.False(called);
        Assert.Equal(["Alert requires at least 1 button"], rig.Errors);
    }

    [Fact]
    public void Each_lookup_copy_hands_over_the_activity_and_asks_for_the_object_once()
    {
        var (rig, plugin, hub) = Recorded();
        using var _ = rig;
        hub.ui.showDialog("a", "b", ["Ok"], null);
        // The order matters: the activity is handed over before the object is asked for.
        Assert.Equal(["set mainActivity = NativeActivity", "getInstance"], plugin.Statics);
        hub.webView.loadWebView("https://example.com/", null, null);
        // The web view side keeps its own copy of the native object and repeats the lookup once.
        // Later calls on either side reuse their copies, so five calls leave the count at four.
        Assert.Equal(["set mainActivity = NativeActivity", "getInstance", "set mainActivity = NativeActivity", "getInstance"], plugin.Statics);
        hub.ui.showDialog("a", "b", ["Ok"], null);
        hub.webView.displayWebView();
        hub.webView.closeWebView();
        Assert.Equal(4, plugin.Statics.Count);
        Assert.Equal(["showDialog", "loadWebView", "showDialog", "displayWebView", "closeWebView"], plugin.Calls.Select(c => c.Method));
        Assert.Empty(plugin.Calls[3].Args);
        Assert.Empty(plugin.Calls[4].Args);
    }

    [Fact]
    public void Loading_a_page_passes_its_address_a_boxed_zero_and_a_web_view_callback()
    {
        var (rig, plugin, hub) = Recorded();
        using var _ = rig;
        Func<string, string?> redirect = link => null;
        hub.webView.loadWebView("https://example.com/promo", redirect, null);
        var (method, args) = Assert.Single(plugin.Calls);
        Assert.Equal("loadWebView", method);
        Assert.Equal("https://example.com/promo", args[0]);
        // IsType demands exactly an int, so a zero passed as a long or a bool would fail.
        Assert.Equal(0, Assert.IsType<int>(args[1]));
        // The redirect function stays on the managed side inside the callback object; the native
        // side is given only the callback.
        Assert.Same(redirect, Assert.IsType<WebViewCallback>(args[2]).redirect);
    }

    /// <summary>
    /// A null error marks the pairs that are accepted. The first text is checked before the second,
    /// so the row with both empty reports only the service url.
    /// </summary>
    [Theory]
    [InlineData("consent", null, "https://example.com/p", "Consent alert requires a service url string!")]
    [InlineData("consent", "", "", "Consent alert requires a service url string!")]
    [InlineData("consent", "https://example.com/s", "", "Consent alert requires a privacy url string!")]
    [InlineData("update", "", "accepted", "Consent alert requires a url string!")]
    [InlineData("update", "https://example.com/u", null, "Consent alert requires a status string!")]
    [InlineData("consent", "https://example.com/s", "https://example.com/p", null)]
    [InlineData("update", "https://example.com/u", "accepted", null)]
    public void Consent_requests_need_both_texts(string which, string? first, string? second, string? error)
    {
        var (rig, plugin, hub) = Recorded();
        using var _ = rig;
        if (which == "consent") hub.ui.showConsentDialog(first!, second!, _ => { });
        else hub.ui.showConsentUpdateDialog(first!, second!, _ => { });
        if (error is null)
        {
            var (method, args) = Assert.Single(plugin.Calls);
            Assert.Equal(which == "consent" ? "showConsentDialog" : "showConsentUpdateDialog", method);
            // Both texts go over as separate arguments, unlike the alert's single array, with the
            // callback third.
            Assert.Equal([first, second], args[..2]);
            Assert.IsType<DialogCallback>(args[2]);
            Assert.Empty(rig.Errors);
        }
        else
        {
            Assert.Empty(plugin.Calls);
            Assert.Equal([error], rig.Errors);
        }
    }

    [Fact]
    public void Without_the_native_plugin_a_dialog_is_one_error_line_and_nothing_else()
    {
        using var rig = new PluginRig(plugin: false);
        var hub = PluginManager.Of(rig.World);
        bool called = false;
        hub.ui.showDialog("a", "b", ["Ok"], _ => called = true);
        rig.Step();
        Assert.False(called);
        // The whole list is compared, so one failed lookup may log only one line, and the missing
        // plugin must not surface as an exception in the caller.
        Assert.Equal(["native class com.vesk.tandry.VeskPlugin is not available on this platform"], rig.Errors);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        hub.ui.showDialog("a", "b", ["Ok"], _ => throw new InvalidOperationException("handler broke"));
        rig.Alerts.Waiting!.Choose("Ok");
        // Queued after the answer and run in the same frame. If the handler's exception escaped,
        // this task would still be running after the step.
        var task = hub.RunAsTask(() => { });
        rig.Step();
        Assert.False(task.IsRunning); // the frame's tasks still ran
        Assert.Contains(rig.Errors, e => e.Contains("AlertViewCallback.onButtonTapped failed") && e.Contains("handler broke"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_parental_gate_answers_exactly_once_on_the_frame_loop(bool passed)
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var heard = new List<bool>();
        hub.ui.showParentalDialog(3, 7, heard.Add);
        var gate = Assert.Single(rig.Dialogs.Shown);
        // The factors are spelled out as words and the answer is their product in digits, here 3 *
        // 7 = 21.
        Assert.Equal((GameDialogKind.ParentalGate, "What is three times seven?", "21"), (gate.Kind, gate.Question, gate.Answer));

        Assert.True(gate.Finish(passed));
        Assert.Empty(heard); // never from inside the gate's own call
        // Offers the opposite answer, so a gate that let the second one through would show a wrong
        // value and not just a repeated one.
        Assert.False(gate.Finish(!passed));
        rig.Step();
        Assert.Equal([passed], heard);
        rig.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void A_gate_that_answers_twice_reaches_the_handler_once()
    {
        using var rig = new PluginRig();
        var twice = new TwiceGate();
        // Put in place before the hub is fetched, so the hub finds this gate when it asks for the
        // dialogs.
        rig.World.SetService<IGameDialogs>(twice);
        var heard = new List<bool>();
        PluginManager.Of(rig.World).ui.showParentalDialog(2, 4, heard.Add);
        rig.Step(2);
        // The first answer, true, wins and the false right after it is dropped. Both arrive before
        // the handler has run, so the guard has to act when an answer comes in and not when it is
        // delivered.
        Assert.Equal([true], heard);
    }

    /// <summary>
    /// Answers from inside the call that shows it, twice and with different values. The rate us
    /// part throws because the gate test has no business reaching it.
    /// </summary>
    private sealed class TwiceGate : IGameDialogs
    {
        public void ShowParentalGate(string question, string answer, Action<bool> answered)
        {
            answered(true);
            answered(false);
        }

        public void ShowRateUs(Action<bool> answered) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rate_us_popup_is_the_same_whether_native_is_asked_or_not(bool requestNative)
    {
        using var rig = new PluginRig();
        var heard = new List<bool>();
        PluginManager.Of(rig.World).ui.ShowRateUsDialog(heard.Add, requestNative);
        var popup = Assert.Single(rig.Dialogs.Shown);
        Assert.Equal(GameDialogKind.RateUs, popup.Kind);
        popup.Finish(false);
        // No frame is stepped here: the popup's answer reaches the handler directly, unlike the
        // gate's.
        Assert.Equal([false], heard);
    }

    [Fact]
    public void A_link_the_game_takes_over_closes_the_promotion_view_and_the_hub_reports_it_in_that_frame()
    {
        using var rig = new PluginRig();
        var hub = PluginManager.Of(rig.World);
        var closed = new List<bool>();
        hub.webViewClosed += closed.Add;
        // Returning an address lets the view go there; returning null means the game has dealt
        // with the link itself and nothing is loaded.
        string? Redirect(string url)
        {
            if (!url.Contains("back")) return url;
            hub.moreAppsThumb.CloseWebView();
            return null;
        }
        hub.webView.loadWebView("https://example.com/promo", Redirect, null);
        hub.webView.displayWebView();
        Assert.True(rig.WebView.IsVisible);

        // Following a link only queues the question to Redirect. The page changes in the step,
        // once the function has returned the address.
        rig.WebView.FollowLink("https://example.com/other");
        rig.Step();
        Assert.Equal("https://example.com/other", rig.WebView.Page);
        Assert.Contains("Redirecting to https://example.com/other", rig.Debug);

        rig.WebView.FollowLink("https://example.com/back");
        Assert.Empty(closed);
        // The answer runs at the frame's start and closes the view; the hub's update in the same frame raises the event.
        rig.Step();
        Assert.False(rig.WebView.IsVisible);
        Assert.Null(rig.WebView.Page);
        Assert.DoesNotContain("go https://example.com/back", rig.WebView.Events); // the link was not followed
        Assert.Equal([true], closed);
        // The closing is reported once: a further frame with the view still closed must not raise
        // the event again.
        rig.Step();
        Assert.Single(closed);
        Assert.Empty(rig.Errors);
    }
}
