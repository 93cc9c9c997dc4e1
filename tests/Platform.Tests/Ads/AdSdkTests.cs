/*
 * Takes ads through loading, showing, closing and destroying on a simulated clock, with AdsRig
 * supplying the world, the SDK and its settings. Callbacks are gathered as text in rig.Events and
 * logged complaints in rig.Problems, while rig.Panels gives the open ad panels. An ad has to be
 * loaded before it is shown, and its events arrive on a later step, so the tests step the rig
 * before reading them. Outcomes such as no fill or a failed show are chosen through rig.Settings.
 */
using Platform.Ads;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.Ads;

public class AdSdkTests
{
    [Fact]
    public void Every_request_is_recorded_with_its_child_directed_tag_and_extras()
    {
        var rig = new AdsRig();
        // Moves the clock on by one frame, which is part of the two frames the recorded request
        // time below comes to.
        rig.World.Step(AdsRig.Dt);
        new RewardedAd(rig.Sdk, "unit-r").LoadAd(new AdRequest.Builder()
            .TagForChildDirectedTreatment(true).AddExtra("npa", "0").AddExtra("npa", "1").AddExtra("mood", "sunny").Build());
        new InterstitialAd(rig.Sdk, "unit-i").LoadAd(new AdRequest.Builder().Build());

        Assert.Collection(rig.Sdk.Requests,
            r =>
            {
                Assert.Equal((AdFormat.Rewarded, "unit-r", true), (r.Format, r.AdUnitId, r.Request.TagForChildDirectedTreatment));
                // A key given again keeps its place and takes the last value.
                Assert.Equal([new("npa", "1"), new("mood", "sunny")], r.Request.Extras);
                Assert.Equal(2 * AdsRig.Dt, r.At, 1e-6);
            },
            r =>
            {
                Assert.Equal((AdFormat.Interstitial, "unit-i"), (r.Format, r.AdUnitId));
                // A tag that was not set stays null, which is distinct from an explicit false.
                Assert.Null(r.Request.TagForChildDirectedTreatment);
                Assert.Empty(r.Request.Extras);
                Assert.Null(r.Request.Extra("npa"));
            });
    }

    /// <summary>
    /// The first text picks the setup in the test below; the second is the single event it must
    /// produce.
    /// </summary>
    public static TheoryData<string, string> LoadCases => new()
    {
        { "fill", "loaded" },
        { "no fill", "failed to load: NoFill" },
        { "load fails", "failed to load: NetworkError" },
        { "no ad unit", "failed to load: InvalidRequest" },
        { "not started", "failed to load: InternalError" },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_answers_after_its_load_time_on_the_frame_loop_as_the_settings_say(string setting, string answer)
    {
        // In the "not started" case Initialize is not called at all, unlike the next test, where a
        // load asked for during start-up waits.
        var rig = new AdsRig(start: setting != "not started");
        rig.Settings.NoFill = setting == "no fill";
        rig.Settings.LoadFails = setting == "load fails";
        rig.Settings.LoadSeconds = 0.5;
        // A blank ad unit counts as none, so the load is refused as an invalid request.
        var ad = rig.Watch(new RewardedAd(rig.Sdk, setting == "no ad unit" ? " " : "unit-r"));
        ad.LoadAd(AdsRig.Request());
        Assert.True(ad.IsLoading);
        Assert.Empty(rig.Events);
        // Half a second is 30 frames: after 29 the ad is still loading and the next one brings the
        // answer. Refusals keep to the same time as a fill.
        rig.Step(29);
        Assert.True(ad.IsLoading);
        rig.Step();
        Assert.Equal([answer], rig.Events);
        Assert.Equal(answer == "loaded" ? AdState.Loaded : AdState.FailedToLoad, ad.State);
        Assert.Equal(answer == "loaded", ad.IsLoaded());
    }

    [Fact]
    public void Loads_asked_for_while_the_sdk_starts_wait_for_it_and_a_failed_ad_may_load_again()
    {
        var rig = new AdsRig(start: false);
        rig.Settings.InitSeconds = 2;
        rig.Settings.NoFill = true;
        rig.Sdk.Initialize(s => rig.Events.Add($"started after {s.Seconds:0.0}"));
        var ad = rig.Watch(new InterstitialAd(rig.Sdk, "unit-i"));
        ad.LoadAd(AdsRig.Request());
        // These two seconds go on starting the SDK, so the load has not answered yet; its own time
        // runs in the second that follows.
        rig.StepSeconds(2);
        Assert.Equal(["started after 2.0"], rig.Events);
        rig.StepSeconds(1);
        Assert.Equal(["started after 2.0", "failed to load: NoFill"], rig.Events);

        rig.Settings.NoFill = false;
        ad.LoadAd(AdsRig.Request());
        rig.StepSeconds(1);
        Assert.True(ad.IsLoaded());
        ad.LoadAd(AdsRig.Request()); // loaded already: not again
        // The two are the failed load and the one after it; the refused third call is not
        // recorded.
        Assert.Equal(2, rig.Sdk.Requests.Count);
        Assert.Contains(rig.Problems, p => p.Contains("is Loaded: it is not loaded again"));
    }

    [Fact]
    public void A_shown_rewarded_ad_opens_a_full_window_panel_whose_close_comes_after_five_seconds_and_reward_after_the_watch()
    {
        var rig = new AdsRig();
        var ad = rig.Loaded(AdFormat.Rewarded);
        ad.Show();
        Assert.Empty(rig.Events); // events come on the frame loop, never inside the call
        // The panel is there as soon as Show returns; only the events wait for a step.
        var panel = Assert.Single(rig.Panels);
        Assert.Same(ad, rig.Sdk.OpenAd);
        Assert.Equal(AdState.Showing, ad.State);
        rig.Step();
        Assert.Equal(["opening"], rig.Events);

        // The panel covers the window and is drawn over other screens.
        var layout = UISystem.Locate(panel.Find("Shade")!)!.Value;
        // Layout size is in canvas units, so it is multiplied by the scale factor to compare with
        // the window's pixels.
        Assert.Equal(new Vector2(1280, 720), layout.Size * layout.Canvas.ScaleFactor);
        Assert.True(panel.GetComponent<Canvas>()!.sortingOrder >= 500);

        var close = panel.Find("Close")!;
        Assert.False(close.ActiveInHierarchy);
        rig.Tap(panel.Find("Art")!); // a rewarded picture is no way out
        // The three frames already spent since the panel opened are taken off, so this stops at
        // about 4.9 seconds. The 0.2 after it crosses the five-second mark.
        rig.StepSeconds(4.9 - 3 * AdsRig.Dt);
        Assert.False(close.ActiveInHierarchy);
        rig.StepSeconds(0.2);
        Assert.True(close.ActiveInHierarchy);
        Assert.Equal(["opening"], rig.Events);

        // The reward is still missing at about 5.1 seconds and there by 8.1, so the close button
        // comes before the watch is over.
        rig.StepSeconds(3);
        Assert.Equal(["opening", "reward: unlock"], rig.Events);
        Assert.Equal("Reward earned!", panel.Find("Caption")!.GetComponent<Label>()!.text);
        rig.Tap(close);
        // The panel and OpenAd are cleared by the tap itself, while "closed" needs one more step.
        Assert.Empty(rig.Panels);
        Assert.Null(rig.Sdk.OpenAd);
        rig.Step();
        Assert.Equal(["opening", "reward: unlock", "closed"], rig.Events);
        Assert.Equal(AdState.Used, ad.State);
        Assert.Empty(rig.Problems);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_watch_time_gives_no_reward()
    {
        var rig = new AdsRig();
        // The button comes at one second, so the ad can be closed while the caption is still
        // counting down to the reward.
        rig.Settings.CloseButtonSeconds = 1;
        var ad = (RewardedAd)rig.Loaded(AdFormat.Rewarded);
        ad.Show();
        var panel = rig.Panels.Single();
        rig.StepSeconds(2);
        Assert.StartsWith("Reward in ", panel.Find("Caption")!.GetComponent<Label>()!.text);
        rig.Tap(panel.Find("Close")!);
        // Waits well past the watch time, to show that the countdown does not go on after the
        // close.
        rig.StepSeconds(10);
        Assert.Equal(["opening", "closed"], rig.Events);
        Assert.False(ad.RewardEarned);
    }

    [Fact]
    public void An_interstitial_has_no_watch_bar_its_picture_counts_a_click_and_the_back_key_closes_it_once_it_may()
    {
        var rig = new AdsRig();
        var ad = (InterstitialAd)rig.Loaded(AdFormat.Interstitial);
        ad.Show();
        var panel = rig.Panels.Single();
        rig.Step();
        Assert.False(panel.Find("Progress")!.ActiveInHierarchy);
        rig.Tap(panel.Find("Art")!);
        rig.World.Input.PressBack(); // too early: the ad stays
        rig.Step(2);
        Assert.Single(rig.Panels);
        // Takes the panel past the five seconds, after which the same key press closes it.
        rig.StepSeconds(5);
        rig.World.Input.PressBack();
        rig.Step(2);
        Assert.Empty(rig.Panels);
        // "leaving" comes from the tap on the picture, which leaves the panel open.
        Assert.Equal(["opening", "leaving", "closed"], rig.Events);
        Assert.Equal(1, ad.Clicks);
    }

    /// <summary>
    /// The last column is the state afterwards. A show refused because the ad is still loading, or
    /// because another is open, leaves the state as it was; one that fails while opening uses the
    /// ad up.
    /// </summary>
    public static TheoryData<string, string, AdState> ShowFailures => new()
    {
        { "not loaded", "failed to show: InvalidRequest", AdState.Loading },
        { "show fails", "failed to show: InternalError", AdState.Used },
        { "another ad open", "failed to show: InvalidRequest", AdState.Loaded },
        { "shown before", "failed to show: InvalidRequest", AdState.Used },
        { "no panel", "failed to show: InternalError", AdState.Used },
    };

    [Theory]
    [MemberData(nameof(ShowFailures))]
    public void A_show_that_cannot_open_reports_it_and_opens_no_panel(string why, string answer, AdState after)
    {
        var rig = new AdsRig();
        FullScreenAd ad;
        if (why == "not loaded")
        {
            ad = rig.Watch(new InterstitialAd(rig.Sdk, "unit-i"));
            // No step follows, so the ad is still loading when Show is called.
            ad.LoadAd(AdsRig.Request());
        }
        else ad = rig.Loaded(AdFormat.Interstitial);
        FullScreenAd? other = null;
        if (why == "another ad open")
        {
            // Not passed to rig.Watch, so its own events stay out of the single answer expected
            // below.
            other = new RewardedAd(rig.Sdk, "unit-r");
            other.LoadAd(AdsRig.Request());
            rig.StepSeconds(1);
            other.Show();
        }
        if (why == "shown before")
        {
            // With no delay before closing, the first show can be over within two steps.
            rig.Settings.CloseButtonSeconds = 0;
            ad.Show();
            rig.Step();
            rig.Panels.Single().GetComponent<AdPanel>()!.Close();
            rig.Step();
            // Drops the events of the first show, leaving only the answer to the second.
            rig.Events.Clear();
        }
        // Set after the preparation, so that the earlier shows above still succeed.
        rig.Settings.ShowFails = why == "show fails";
        if (why == "no panel") rig.Settings.PanelTemplate = "ads/no-such-panel";

        ad.Show();
        rig.Step();
        Assert.Equal([answer], rig.Events);
        Assert.Equal(after, ad.State);
        Assert.Equal(other is null ? 0 : 1, rig.Panels.Count());
        // When there is no other ad both sides are null, so this also proves that the failed show
        // left nothing open.
        Assert.Same(other, rig.Sdk.OpenAd);
        Assert.Equal(why == "no panel", rig.Problems.Any(p => p.Contains("ads/no-such-panel")));
    }

    [Fact]
    public void A_destroyed_ad_takes_its_panel_down_and_raises_nothing_more_not_even_what_was_on_its_way()
    {
        var rig = new AdsRig();
        var ad = rig.Loaded(AdFormat.Rewarded);
        ad.Show(); // "opening" is on its way
        ad.Destroy();
        // Long enough for a reward to have come had the watch gone on.
        rig.StepSeconds(10);
        Assert.Empty(rig.Events);
        Assert.Empty(rig.Panels);
        Assert.Null(rig.Sdk.OpenAd);
        Assert.Equal(AdState.Destroyed, ad.State);
        // Calls on a destroyed ad raise no event, not even a failure.
        ad.Show();
        ad.LoadAd(AdsRig.Request());
        rig.Step();
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void The_panel_outlives_a_scene_load_and_a_panel_removed_from_outside_still_closes_its_ad()
    {
        var rig = new AdsRig();
        // The world needs a scene source before it can load one; an empty scene is enough here.
        rig.World.SetService<ISceneSource>(new NoScenes());
        var ad = rig.Loaded(AdFormat.Interstitial);
        ad.Show();
        rig.Step();
        Assert.True(rig.World.LoadSceneNow("home"));
        var panel = Assert.Single(rig.Panels);
        // Takes the panel away without going through its close button; the ad must still report
        // "closed" and free OpenAd, or a later ad could not be shown.
        rig.World.DestroyImmediate(panel);
        rig.Step();
        Assert.Equal(["opening", "closed"], rig.Events);
        Assert.Null(rig.Sdk.OpenAd);
    }

    [Fact]
    public void With_a_silent_close_the_panel_goes_and_no_close_event_comes()
    {
        var rig = new AdsRig();
        rig.Settings.SilentClose = true;
        rig.Settings.CloseButtonSeconds = 0;
        var ad = rig.Loaded(AdFormat.Interstitial);
        ad.Show();
        rig.Step();
        rig.Tap(rig.Panels.Single().Find("Close")!);
        // A normal close reports on the next step, so a whole second without the event shows it is
        // not merely late.
        rig.StepSeconds(1);
        Assert.Empty(rig.Panels);
        Assert.Equal(["opening"], rig.Events);
        Assert.Equal(AdState.Used, ad.State);
    }

    private sealed class NoScenes : ISceneSource
    {
        /// <summary>
        /// An empty list is a scene with no nodes, and the load that uses it succeeds.
        /// </summary>
        public IReadOnlyList<Node>? Build(World world, string name) => [];
    }
}
