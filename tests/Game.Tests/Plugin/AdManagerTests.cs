/*
 * Drives the ad manager through whole shows in world time: load, panel, reward, close, report,
 * next request. Start brings both ads to the loaded state, then ShowReward or ShowInterstitial
 * starts a show as a task on the host component and returns a list that fills as the manager
 * reports. StepSeconds and CloseAd play the time passing and the child's tap. Settings change how
 * the SDK behaves, and must be set before the load or show they are meant to affect. Sound, panel
 * and request counts are checked along with the report, because each ending must leave all of them
 * right.
 */
using Platform.Ads;
using Platform.Engine;
using VeskPlugin.Ads;

namespace Game.Tests.Plugin;

/// <summary>The ad manager over the SDK stand-in, with its panel drawn: shows started as the game starts them.</summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly ScreenRig screen = new();
    /// <summary>
    /// Owns the show tasks, in the place of the game object that asks for an ad. Destroying its
    /// node stops the tasks it started.
    /// </summary>
    private readonly Component host;

    public AdManagerTests()
    {
        host = World.CreateNode("Lock").AddComponent<Host>();
        Step();
    }

    private World World => screen.World;

    private AdManager Ads => screen.Hub.AdManager;

    private AdSdk Sdk => AdSdk.Of(World);

    private AdSettings Settings => Sdk.Settings;

    private bool SoundOn => Core.SceneManager.SoundEnabledIn(World);

    /// <summary>
    /// A panel that is being destroyed no longer counts. SingleOrDefault throws if two are open, so
    /// a doubled panel fails any test that looks here.
    /// </summary>
    private Node? Panel => World.Roots.SingleOrDefault(r => r.Name == "AdPanel" && !r.IsDestroying);

    private void Step(int frames = 1) => screen.Step(frames);

    /// <summary>
    /// Frames are a sixtieth of a second and part frames round up. The small subtraction absorbs
    /// floating point noise: a product of 180.0000000001 gives 180 frames and not 181.
    /// </summary>
    private void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>
    /// The two reward ids differ so that a request shows which one was picked; the tests expect the
    /// android one.
    /// </summary>
    private static readonly AdID RewardIds = new() { android = "reward-unit", ios = "other-reward-unit" };
    private static readonly AdID InterstitialIds = new() { android = "interstitial-unit" };

    /// <summary>
    /// Waits out the load and one frame more, then checks both ads, so a test that goes on from
    /// here cannot fail merely because an ad was not ready.
    /// </summary>
    private void Start()
    {
        Ads.Init(RewardIds, InterstitialIds);
        StepSeconds(Settings.LoadSeconds);
        Step(); // the SDK's start takes a frame
        Assert.True(Ads.rewardedAd!.IsLoaded());
        Assert.True(Ads.interstitial!.IsLoaded());
    }

    /// <summary>
    /// The list is returned before the show has ended. Empty means nothing is reported yet, and a
    /// second entry would mean a show reported twice. The task runs up to its first wait inside
    /// StartTask, so the panel or a refusal can be checked without a step.
    /// </summary>
    private List<(bool Shown, bool Error)> ShowReward()
    {
        var heard = new List<(bool, bool)>();
        host.StartTask(Ads.ShowRewardAd((shown, error) => heard.Add((shown, error))));
        return heard;
    }

    /// <summary>
    /// Works like ShowReward, but an interstitial reports a single flag: whether it was shown.
    /// </summary>
    private List<bool> ShowInterstitial()
    {
        var heard = new List<bool>();
        host.StartTask(Ads.ShowInterstitialAd(heard.Add));
        return heard;
    }

    /// <summary>
    /// Fails if the button is not shown yet, so callers must first step past the close delay. The
    /// two frames afterwards let the close reach the manager and the waiting task report.
    /// </summary>
    private void CloseAd()
    {
        var close = Panel!.Find("Close")!;
        Assert.True(close.ActiveInHierarchy, "the close button is not shown yet");
        screen.Tap(close);
        Step(2);
    }

    /// <summary>
    /// Counts every request since the world began, the first one made by Init included.
    /// </summary>
    private int Requests(AdFormat format) => Sdk.Requests.Count(r => r.Format == format);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Init_asks_for_one_ad_of_each_kind_child_directed_and_non_personalised(bool adPref)
    {
        if (adPref) screen.Rig.Prefs.SetInt(AdManager.AD_PREF, 1);
        Ads.Init(RewardIds, InterstitialIds);
        // Assert.Collection below demands exactly two requests, so a second Init that asked again
        // would fail there.
        Ads.Init(new AdID { android = "ignored" }, new AdID()); // once only
        Assert.True(Sdk.IsInitializing || Sdk.IsInitialized);
        Assert.Collection(Sdk.Requests,
            r =>
            {
                Assert.Equal((AdFormat.Rewarded, "reward-unit", true), (r.Format, r.AdUnitId, r.Request.TagForChildDirectedTreatment));
                Assert.Equal([new("npa", "1")], r.Request.Extras); // always, for rewarded ads
            },
            r =>
            {
                Assert.Equal((AdFormat.Interstitial, "interstitial-unit", true), (r.Format, r.AdUnitId, r.Request.TagForChildDirectedTreatment));
                // The stored preference removes the extra from interstitial requests only; the
                // rewarded request above carries it in both cases.
                Assert.Equal(adPref ? null : "1", r.Request.Extra("npa"));
            });
        StepSeconds(Settings.LoadSeconds);
        Step();
        Assert.Contains("Reward AD Loaded", screen.Rig.Debug);
        Assert.Contains("Interstitial Ad loaded", screen.Rig.Debug);
    }

    [Fact]
    public void Before_init_both_shows_report_at_once_without_asking_for_an_ad()
    {
        var reward = ShowReward();
        var interstitial = ShowInterstitial();
        // Checked before any frame has run: with no ad object there is nothing to wait for, and
        // both reports come from within the call.
        Assert.Equal([(false, true)], reward);
        Assert.Equal([false], interstitial);
        Step(5);
        Assert.Empty(Sdk.Requests);
        Assert.Null(Panel);
        Assert.True(SoundOn);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_reports_the_reward_once_hushes_sound_while_open_and_the_next_behaves_alike()
    {
        Start();
        // The second round shows that flags left by the first show, such as adShown, do not spill
        // into the next.
        for (int round = 1; round <= 2; round++)
        {
            var heard = ShowReward();
            Assert.NotNull(Panel);
            Step();
            Assert.False(SoundOn);
            StepSeconds(Settings.RewardSeconds);
            // The reward is already earned here, but the report waits for the close, so the caller
            // hears nothing while the ad covers the game.
            Assert.True(Ads.adShown);
            Assert.Empty(heard);
            CloseAd();
            Assert.Equal([(true, false)], heard);
            Assert.True(SoundOn);
            // One request from Init plus one for each show that has ended: 2 after the first
            // round, 3 after the second.
            Assert.Null(Panel);
            // The show ends by asking for the next ad, which loads while the game goes on.
            Assert.Equal(1 + round, Requests(AdFormat.Rewarded));
            Assert.True(Ads.rewardedAd!.IsLoading);
            StepSeconds(Settings.LoadSeconds);
            // A further second in which a late or repeated report would turn up in the list.
            Step(60);
            Assert.Single(heard);
        }
        Assert.Empty(screen.Errors);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_the_reward_reports_neither_reward_nor_error()
    {
        Start();
        var heard = ShowReward();
        // Just after the close button appears and before the reward time is up. The result is
        // shown false with error false, which callers can tell apart from a failed ad.
        StepSeconds(Settings.CloseButtonSeconds + 0.1);
        CloseAd();
        Assert.Equal([(false, false)], heard);
        Assert.True(SoundOn);
    }

    [Fact]
    public void After_a_failed_load_the_next_show_reports_an_error_and_asks_again_and_the_one_after_shows()
    {
        // Set before Init so that the very first load comes back empty.
        Settings.NoFill = true;
        Ads.Init(RewardIds, InterstitialIds);
        StepSeconds(Settings.LoadSeconds);
        Step();
        Assert.True(Ads.errorToLoad);
        Assert.Contains("Failed to load Reward AD No fill.", screen.Rig.Debug);

        Settings.NoFill = false;
        // This show does not wait for the new ad: it reports the earlier failure, clears the flag
        // and makes the second request, which the following show can use.
        Assert.Equal([(false, true)], ShowReward());
        Assert.Equal(2, Requests(AdFormat.Rewarded));
        Assert.False(Ads.errorToLoad);
        StepSeconds(Settings.LoadSeconds);

        var heard = ShowReward();
        Assert.NotNull(Panel);
        StepSeconds(Settings.RewardSeconds);
        CloseAd();
        Assert.Equal([(true, false)], heard);
    }

    [Fact]
    public void An_ad_still_loading_is_waited_for_rather_than_reported_as_an_error()
    {
        // Longer than the wait before the first check below and shorter than both waits together,
        // so the panel has to open by itself once the load ends, within the same show.
        Settings.LoadSeconds = 3;
        Ads.Init(RewardIds, InterstitialIds);
        Step();
        var heard = ShowReward();
        StepSeconds(2);
        Assert.Empty(heard);
        Assert.Null(Panel);
        StepSeconds(1.1);
        Assert.NotNull(Panel);
        StepSeconds(Settings.RewardSeconds);
        CloseAd();
        Assert.Equal([(true, false)], heard);
    }

    [Fact]
    public void A_load_that_outlasts_the_wait_is_an_error_and_is_not_asked_for_again()
    {
        Settings.LoadSeconds = AdManager.LOAD_WAIT + 5;
        Ads.Init(RewardIds, InterstitialIds);
        Step();
        var heard = ShowReward();
        // The two steps bracket the limit: nothing is reported a tenth of a second before it, and
        // the error is there a tenth after.
        StepSeconds(AdManager.LOAD_WAIT - 0.1);
        Assert.Empty(heard);
        StepSeconds(0.2);
        Assert.Equal([(false, true)], heard);
        // The first request is still loading, so asking again would only discard it.
        Assert.Equal(1, Requests(AdFormat.Rewarded));
        Assert.Null(Panel);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void A_show_that_fails_reports_at_once_leaves_the_sound_on_and_asks_for_the_next_ad(AdFormat format)
    {
        Start();
        // An interstitial would be refused for coming too soon after Init, and the failing show
        // would never be reached.
        if (format == AdFormat.Interstitial) StepSeconds(AdManager.INTERSTITIAL_SPACING);
        Settings.ShowFails = true;
        var reward = format == AdFormat.Rewarded ? ShowReward() : null;
        var interstitial = format == AdFormat.Interstitial ? ShowInterstitial() : null;
        Step(2);
        if (reward is not null) Assert.Equal([(false, true)], reward);
        else Assert.Equal([false], interstitial);
        Assert.True(SoundOn);
        Assert.Null(Panel);
        // One from Init and one after the failure, so a broken ad is replaced as a used one is.
        Assert.Equal(2, Requests(format));
    }

    [Fact]
    public void Two_rewarded_shows_at_once_do_not_share_flags_the_second_is_refused_and_the_first_goes_on()
    {
        Start();
        var first = ShowReward();
        var second = ShowReward();
        // Refused inside the call, while the first show still has its panel open. The first must
        // then end with its own reward, and the second must hear nothing more.
        Assert.Equal([(false, true)], second);
        var interstitial = ShowInterstitial();
        Assert.Equal([false], interstitial);
        StepSeconds(Settings.RewardSeconds);
        CloseAd();
        Assert.Equal([(true, false)], first);
        Assert.Single(second);
        Assert.True(SoundOn);
    }

    [Fact]
    public void An_interstitial_waits_three_minutes_of_world_time_after_init_and_after_each_opening()
    {
        Start();
        var tooSoon = ShowInterstitial();
        Assert.Equal([false], tooSoon);
        // A loaded interstitial that was too recent to show is replaced all the same.
        Assert.Equal(2, Requests(AdFormat.Interstitial));

        // The wall clock jumps a day ahead: the spacing does not care.
        screen.Rig.Now = screen.Rig.Now.AddDays(1);
        // Two seconds short of the spacing, counted in world time, so the show is still refused.
        // The next two seconds bring it past the limit.
        StepSeconds(AdManager.INTERSTITIAL_SPACING - 2);
        Assert.Equal([false], ShowInterstitial());
        StepSeconds(2);

        var shown = ShowInterstitial();
        Assert.NotNull(Panel);
        Step();
        // Read while the ad is open. The next wait is counted from the opening, so the time spent
        // watching and closing is part of it.
        double openedAt = Ads.lastInterstitialAdAt;
        Assert.False(SoundOn);
        StepSeconds(Settings.CloseButtonSeconds);
        CloseAd();
        Assert.Equal([true], shown);
        Assert.True(Ads.interstitialAdShown);
        Assert.True(SoundOn);

        // Gives the replacement time to load, so that the refusal below can come only from the
        // spacing.
        StepSeconds(Settings.LoadSeconds);
        while (World.Time.Now - openedAt < AdManager.INTERSTITIAL_SPACING - 0.5) Step();
        Assert.Equal([false], ShowInterstitial());
        // The refused show replaced its ad again, so the new one has to load before the limit is
        // reached.
        StepSeconds(Settings.LoadSeconds);
        while (World.Time.Now - openedAt < AdManager.INTERSTITIAL_SPACING) Step();
        ShowInterstitial();
        Assert.NotNull(Panel);
    }

    [Fact]
    public void A_still_loading_interstitial_is_let_finish_when_the_show_reports_false()
    {
        Start();
        StepSeconds(AdManager.INTERSTITIAL_SPACING);
        // Set after Start and before the request, so only the replacement ad hangs in loading.
        Settings.LoadSeconds = 600;
        Ads.RequestInterstitialAd();
        var pending = Ads.interstitial;
        Assert.Equal([false], ShowInterstitial());
        Assert.Same(pending, Ads.interstitial);
        // One from Init and one from the explicit request above.
        Assert.Equal(2, Requests(AdFormat.Interstitial)); // none made by the show
    }

    /// <summary>
    /// The texts name the cases in the test output and also choose between them: the one that
    /// contains "sdk" turns on the silent close.
    /// </summary>
    public static TheoryData<string> NeverEnds => ["never closed by the child", "closed without a word from the sdk"];

    [Theory]
    [MemberData(nameof(NeverEnds))]
    public void An_interstitial_that_never_reports_its_close_is_given_up_after_the_time_out_with_the_sound_back(string how)
    {
        Start();
        StepSeconds(AdManager.INTERSTITIAL_SPACING);
        Settings.SilentClose = how.Contains("sdk");
        // Taken before the show starts, so the time-out is measured from a moment no later than
        // the opening.
        double shownAt = World.Time.Now;
        var heard = ShowInterstitial();
        Step();
        Assert.False(SoundOn);
        // In this case the panel goes away but the manager is not told, so for it the show is
        // still open. In the other case the panel stays until the time-out removes it.
        if (Settings.SilentClose)
        {
            StepSeconds(Settings.CloseButtonSeconds);
            CloseAd();
            Assert.Null(Panel);
        }
        while (World.Time.Now - shownAt < AdManager.SHOW_TIME_OUT - 0.1) Step();
        Assert.Empty(heard);
        Assert.False(SoundOn);
        // Crosses the time-out. The manager then has to undo everything by itself: report false,
        // bring back the sound, remove the panel and the SDK's open ad, log an error and ask for
        // the next ad.
        StepSeconds(0.2);
        Assert.Equal([false], heard);
        Assert.True(SoundOn);
        Assert.Null(Panel);
        Assert.Null(Sdk.OpenAd);
        Assert.Contains(screen.Errors, e => e.Contains("did not end within"));
        Assert.Equal(2, Requests(AdFormat.Interstitial));
    }

    [Fact]
    public void A_rewarded_show_whose_task_stops_still_brings_the_sound_back_and_the_next_ad_loads()
    {
        Start();
        var heard = ShowReward();
        Step();
        Assert.False(SoundOn);
        // Stops the task that waits for the ad while the ad itself stays open. Sound and the next
        // request therefore must not depend on that task finishing.
        World.Destroy(host.Node); // the locked character's scene went away
        StepSeconds(Settings.RewardSeconds);
        CloseAd();
        Assert.True(SoundOn);
        Assert.Empty(heard); // its caller is gone: nobody is told
        Step(3);
        Assert.Equal(2, Requests(AdFormat.Rewarded));

        // The first host is gone, so the next show needs another owner. Its panel opening proves
        // that the abandoned show no longer blocks the manager.
        var again = World.CreateNode("Another lock").AddComponent<Host>();
        StepSeconds(Settings.LoadSeconds);
        var next = new List<(bool, bool)>();
        again.StartTask(Ads.ShowRewardAd((a, b) => next.Add((a, b))));
        Assert.NotNull(Panel);
    }

    [Fact]
    public void A_panel_removed_while_open_ends_the_show_with_the_sound_back()
    {
        Start();
        var heard = ShowReward();
        Step();
        // Removes the panel without the close button. The show must end as one closed early: no
        // reward and no error.
        World.DestroyImmediate(Panel!);
        Step(2);
        Assert.Equal([(false, false)], heard);
        Assert.True(SoundOn);
    }

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// Adds nothing to Component; it is there only as an owner for tasks that can be destroyed.
    /// </summary>
    private sealed class Host : Component;
}
