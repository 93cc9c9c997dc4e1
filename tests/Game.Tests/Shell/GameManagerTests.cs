/*
 * Drives the game manager through a ShellRig, stepping frames by hand, and checks what a player
 * would meet: consent, loading, back presses, ads, the rate-us popup and the promotion link.
 * Started stores consent before the boot, and the tests that begin at play rely on it. Tests of
 * popups replace the dialog service after the boot and answer the recorded dialog with Finish.
 * Frames are stepped between an action and the check of its result, because loads, alerts and
 * dialogs take effect on later frames. Once loaded by build index, the home scene is "0" and the
 * game scene "1".
 */
using Core;
using Platform.Ads;
using Platform.Storage;
using Shell;
using VeskPlugin.UI;
using VeskPlugin.UI.ConsentDemo;

namespace Game.Tests.Shell;

public sealed class GameManagerTests
{
    /// <summary>
    /// Consent has to be stored before Boot, because the first frame of the home scene already
    /// decides between the consent screen and starting the ads. The caller disposes the rig it
    /// gets.
    /// </summary>
    private static ShellRig Started(GameSettings? settings = null)
    {
        var s = new ShellRig(settings);
        s.Screens.Rig.Prefs.SetString(ConsentDialog.CONSENT_AGREEMENT, "earlier");
        return s.Boot();
    }

    [Fact]
    public void A_fresh_start_shows_consent_before_any_ad_and_unlocks_the_free_characters()
    {
        using var s = new ShellRig();
        // Both keys start at 1, so that a 0 after the boot proves a write and a 1 proves the key
        // was left alone.
        s.Screens.Rig.Prefs.SetInt("Gobble", 1);
        s.Screens.Rig.Prefs.SetInt("BlueMonsterHorns", 1);
        s.Boot();

        Assert.NotNull(s.Consent);
        Assert.False(s.Ads.IsInitialized);
        Assert.Empty(AdSdk.Of(s.World).Requests);
        // The default of -1 makes a key that was never written fail, where a default of 0 would
        // let it pass.
        Assert.All(GameManager.FreeCharacters, name => Assert.Equal(0, s.Screens.Rig.Prefs.GetInt(name, -1)));
        Assert.Equal(1, s.Screens.Rig.Prefs.GetInt("BlueMonsterHorns")); // only the nine
        Assert.False(s.BackButtonShown);
        Assert.False(s.World.Find("Shell/LoadingScreen")!.ActiveSelf);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Consent_given_at_an_earlier_start_starts_the_ads_at_boot_without_the_screen()
    {
        using var s = Started();

        Assert.Null(s.Consent);
        Assert.True(s.Ads.IsInitialized);
        Assert.Contains(AdSdk.Of(s.World).Requests, r => r.Format == AdFormat.Interstitial);
    }

    /// <summary>
    /// The first row has no store pages and expects both buttons hidden, the second has both pages
    /// and expects both shown. Play must be there either way, so a home screen with everything
    /// hidden fails.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void The_rate_us_and_promotion_buttons_show_only_when_their_store_page_is_set(bool set, bool rateUs, bool promo)
    {
        using var s = Started(set ? ShellRig.AllSet : GameSettings.Empty);

        Assert.Equal(rateUs, s.Home("RateUs").ActiveSelf);
        Assert.Equal(promo, s.Home("Promo").ActiveSelf);
        Assert.True(s.Home("Play").ActiveSelf);
    }

    [Fact]
    public void Play_shows_the_loading_bar_growing_over_several_frames_then_the_game_with_the_back_button()
    {
        using var s = Started();
        // The screen and the bar are looked up before the tap and held through the scene change;
        // they belong to the manager, which is kept across the load.
        var screen = s.World.Find("Shell/LoadingScreen")!;
        var fill = s.Manager.loadingBar!;

        s.Tap(s.Home("Play"));
        var widths = new List<float>();
        // The limit of 200 ends the loop if the load never finishes, and the scene check below
        // then fails instead of the test hanging. Each width is read before its step, so the first
        // one is the bar as the tap left it.
        while (s.World.CurrentScene != "1" && widths.Count < 200)
        {
            Assert.True(screen.ActiveInHierarchy);
            Assert.True(s.World.Find("HomeLoading/LoadingText")!.ActiveInHierarchy);
            Assert.False(s.Home("Play").ActiveSelf);
            widths.Add(fill.anchorMax.X);
            s.Step();
        }
        s.Step();

        Assert.Equal("1", s.World.CurrentScene);
        Assert.True(widths.Count >= 4, $"the load took {widths.Count} frames");
        // Sorting accepts equal neighbours, so a bar that stands still would pass this check; the
        // next one demands that the last width is larger than the first.
        Assert.Equal(widths.Order(), widths);
        Assert.True(widths[^1] > widths[0]);
        Assert.False(screen.ActiveInHierarchy);
        Assert.True(s.BackButtonShown);
        Assert.NotNull(SceneManagerOf(s).CurrentISystem);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_game_scene_that_does_not_load_leaves_the_child_at_home_with_the_play_button_back()
    {
        // Started takes no scene list, so this rig is built by hand and consent is stored here.
        // Home keeps index 0 and the missing scene takes index 1, the one play loads.
        var s = new ShellRig(buildScenes: ["home", "no-such-scene"]);
        using var _ = s;
        s.Screens.Rig.Prefs.SetString(ConsentDialog.CONSENT_AGREEMENT, "earlier");
        s.Boot();

        s.Tap(s.Home("Play"));
        s.Step(5);

        // The name is "home" and not "0" because Boot loaded the scene by name and no load by
        // index has succeeded since.
        Assert.Equal("home", s.World.CurrentScene);
        Assert.True(s.Home("Play").ActiveSelf);
        Assert.False(s.World.Find("Shell/LoadingScreen")!.ActiveSelf);
        Assert.False(s.World.Find("HomeLoading/LoadingText")!.ActiveSelf);
        Assert.Contains(s.Errors, e => e.Contains("no-such-scene"));
        Assert.Contains(s.Errors, e => e.Contains("could not be loaded"));
    }

    [Fact]
    public void A_second_tap_on_play_while_the_game_loads_starts_no_second_load()
    {
        using var s = Started();
        // The method is called directly because the play button is hidden during a load and could
        // not be tapped a second time.
        s.Manager.StartGameScene();
        s.Step();
        var first = s.Manager.Loading;

        s.Manager.StartGameScene();

        // Without this check two nulls would count as the same load and the test would pass with
        // nothing loading.
        Assert.NotNull(first);
        Assert.Same(first, s.World.Loading);
    }

    private static SceneManager SceneManagerOf(ShellRig s) => SceneManager.Of(s.World);

    [Fact]
    public void Back_in_the_game_with_no_interstitial_due_goes_home_and_the_new_home_screen_plays_again()
    {
        using var s = Started();
        var kept = s.Manager;
        s.Play();
        Assert.False(s.Ads.IsInterstitialDue);

        s.PressBack();
        s.Step();

        Assert.Equal("0", s.World.CurrentScene);
        Assert.Same(kept, s.Manager);
        // After the reload there are two managers among the roots, the kept one and the new
        // scene's own. Just one may be active and enabled, or both would answer the same back
        // press.
        Assert.Single(s.World.Roots, r => r.GetComponent<GameManager>() is { IsActiveAndEnabled: true });
        Assert.False(s.BackButtonShown);
        // The old play button went with the old home scene, so the kept manager must have taken
        // over the button of the new one; otherwise the second Play below would do nothing.
        Assert.Same(s.Home("Play").GetComponent<Platform.UI.Button>(), kept.playButton);
        s.Play();
        Assert.True(s.BackButtonShown);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Back_presses_while_an_interstitial_is_up_start_no_second_show_and_its_close_goes_home()
    {
        using var s = Started();
        s.Play();
        // Moving the time of the last interstitial back by the whole spacing makes one due at
        // once, without stepping through the wait.
        s.Ads.lastInterstitialAdAt -= VeskPlugin.Ads.AdManager.INTERSTITIAL_SPACING;
        s.Seconds(1.5f); // the interstitial has loaded

        s.PressBack();
        Assert.True(s.Ads.IsShowing);
        // These presses come before the wait for the close button, so they may neither close the
        // ad nor change the scene. A second attempt to show would leave a "refused" line in the
        // debug log.
        for (int i = 0; i < 5; i++) s.PressBack();
        Assert.True(s.Ads.IsShowing);
        Assert.Equal("1", s.World.CurrentScene);
        Assert.DoesNotContain(s.Screens.Rig.Debug, l => l.Contains("refused"));

        s.Seconds(AdSdk.Of(s.World).Settings.CloseButtonSeconds + 0.5f);
        s.PressBack(); // closes the ad; the manager is already on its way home
        s.Step(2);

        Assert.False(s.Ads.IsShowing);
        Assert.Equal("0", s.World.CurrentScene);
        // The same manager serves the next round of play, so its leaving state must be cleared
        // once it is home.
        Assert.False(s.Manager.IsLeaving);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void An_interstitial_that_never_reports_its_close_still_takes_the_child_home()
    {
        using var s = Started();
        s.Play();
        // With SilentClose the ad's panel can be closed but its close is not reported, which
        // leaves the timeout as the way out of the wait.
        AdSdk.Of(s.World).Settings.SilentClose = true;
        s.Ads.lastInterstitialAdAt -= VeskPlugin.Ads.AdManager.INTERSTITIAL_SPACING;
        s.Seconds(1.5f);

        s.PressBack();
        s.Seconds(6);
        s.PressBack(); // the panel goes, but no close is ever heard
        s.Seconds(30);
        // About 36 seconds after the show began the manager is still waiting. Stepping the full
        // timeout on top of that puts the clock past it, wherever the count started.
        Assert.Equal("1", s.World.CurrentScene);

        s.Seconds(VeskPlugin.Ads.AdManager.SHOW_TIME_OUT);

        Assert.Equal("0", s.World.CurrentScene);
        Assert.False(s.Ads.IsShowing);
    }

    [Fact]
    public void The_back_press_that_closes_a_rewarded_ad_in_the_game_does_not_leave_the_game()
    {
        using var s = Started();
        s.Play();
        s.Seconds(1.5f);
        // The ad is started here and not by a back press, so the manager has no reason to leave.
        // The press that closes it must be used up by the ad.
        s.Screens.Hub.StartTask(s.Ads.ShowRewardAd(null));
        s.Step();
        Assert.True(s.Ads.IsShowing);
        s.Seconds(AdSdk.Of(s.World).Settings.CloseButtonSeconds + 0.5f);

        s.PressBack();
        // The extra frames give a wrongly begun way home time to show itself before the checks.
        s.Step(3);

        Assert.False(s.Ads.IsShowing);
        Assert.Equal("1", s.World.CurrentScene);
        Assert.False(s.Manager.IsLeaving);
    }

    /// <summary>
    /// The three rounds share one boot, because the question has to open again after each way of
    /// dismissing it: first the back key, then No, and at last Yes.
    /// </summary>
    [Fact]
    public void Back_at_home_asks_before_quitting_back_again_or_no_stays_and_yes_quits()
    {
        using var s = Started();

        s.PressBack();
        s.Step();
        Assert.Equal(1, s.Screens.Alerts.Open);
        Assert.Equal("Do you want to exit?", s.World.Find("Alert/Panel/Message")!.GetComponent<Platform.UI.Text.Label>()!.text);
        // The back key while it asks closes the question, as "No" does, and asks nothing more.
        s.PressBack();
        s.Step(2);
        Assert.Equal(0, s.Screens.Alerts.Open);
        Assert.Null(s.World.Find("Alert"));
        Assert.False(s.Os.QuitRequested);

        s.PressBack();
        s.Step();
        Assert.Equal(1, s.Screens.Alerts.Open);
        s.Tap(s.World.Find("Alert/Panel/Buttons/Button 2")!); // No
        s.Step();
        Assert.Equal(0, s.Screens.Alerts.Open);
        Assert.False(s.Os.QuitRequested);

        s.PressBack();
        s.Step();
        s.Tap(s.World.Find("Alert/Panel/Buttons/Button 1")!); // Yes
        s.Step(); // the plugin's answer comes on the next frame
        Assert.True(s.Os.QuitRequested);
    }

    [Fact]
    public void Credits_opened_from_a_reloaded_home_screen_act_on_the_kept_manager_and_back_goes_home()
    {
        using var s = Started();
        var kept = s.Manager;
        s.Play();
        s.PressBack();
        s.Step();
        // Two roots are named Shell by now. The filter drops the one kept across loads, and Single
        // fails unless exactly one is left, the new scene's own.
        var second = s.World.Roots.Single(r => r.Name == "Shell" && !s.World.IsKeptAcrossLoads(r)).GetComponent<GameManager>()!;

        second.StartCreditsScene(); // what the new home screen's credits button calls
        s.Step(2);

        Assert.Equal("Credits", s.World.CurrentScene);
        // The call went to the second manager, yet the back button that shows is the kept one's,
        // so the request was passed on.
        Assert.True(kept.backButton!.Node.ActiveInHierarchy);
        s.PressBack();
        s.Step();
        Assert.Equal("0", s.World.CurrentScene);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_rate_us_popup_comes_on_the_5th_10th_20th_and_30th_chance_and_every_count_is_saved_at_once()
    {
        using var s = Started(ShellRig.AllSet);
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);
        var file = new PreferenceStore(Path.Combine(s.Screens.Rig.DataDir, "prefs.json"), new Platform.Engine.Log { Print = false });
        var askedAt = new List<int>();

        for (int i = 1; i <= 30; i++)
        {
            // The popup is recognised by the growth of the list: in round 5 it goes from 0 to 1
            // and 5 is noted, while in round 6 it stays at 1.
            int before = recorded.Shown.Count;
            s.Manager.RateUsCounter();
            s.Step(2); // with no load to wait for, asked at once (the task's next two frames)
            if (recorded.Shown.Count > before) askedAt.Add(i);
            // Open is null in the rounds without a popup. Where there is one it is refused, so
            // that it does not stand in the way of the next.
            recorded.Open?.Finish(false);
            // A new store is built in each round, so the count comes from the file as saved at
            // that moment and not from values read earlier.
            Assert.Equal(i, new PreferenceStore(file.FilePath, new Platform.Engine.Log { Print = false }).GetInt(GameManager.KEY_RATEUS_COUNT));
        }

        Assert.Equal([5, 10, 20, 30], askedAt);
    }

    // Each round of play comes home to a reloaded home screen whose play button belongs to the manager that
    // stepped aside: the count and the popup are the kept manager's all the same, so it still comes on the 5th.
    [Fact]
    public void The_rate_us_popup_comes_on_the_5th_play_though_four_of_them_start_from_a_reloaded_home_screen()
    {
        using var s = Started(ShellRig.AllSet);
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);
        var shownAt = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            // The first round starts from the booted home scene; each later one must first come
            // back from the game, which reloads home.
            if (i > 1)
            {
                s.PressBack();
                s.Seconds(2);
                Assert.Equal("0", s.World.CurrentScene);
            }
            int before = recorded.Shown.Count;
            s.Play();
            s.Step(2);
            if (recorded.Shown.Count > before) shownAt.Add(i);
            recorded.Open?.Finish(false);
        }
        Assert.Equal([5], shownAt);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Choosing_to_rate_is_counted_on_disk_opens_the_store_past_the_gate_and_three_times_hide_the_button_at_the_next_start()
    {
        using var s = Started(ShellRig.AllSet);
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);

        // Choosing to rate counts even when the gate is then refused. The three rounds therefore
        // leave a count of 3 but just two opened links, from the first and third.
        for (int i = 0; i < 3; i++)
        {
            s.Manager.ShowRateUsDialog();
            recorded.Open!.Finish(true);
            s.Step();
            // Finishing the popup with true brings up the gate a frame later, so Open has to be
            // read again here.
            var gate = recorded.Open!;
            Assert.Equal(GameDialogKind.ParentalGate, gate.Kind);
            gate.Finish(i != 1); // the second time the grown-up closes the gate
            s.Step();
        }

        Assert.Equal(3f, new PreferenceStore(Path.Combine(s.Screens.Rig.DataDir, "prefs.json"), new Platform.Engine.Log { Print = false }).GetFloat(GameManager.RATEUS_COUNT));
        Assert.Equal([ShellRig.AllSet.StoreUrl!, ShellRig.AllSet.StoreUrl!], s.Opened);

        s.Play();
        s.PressBack();
        s.Step();
        Assert.False(s.Home("RateUs").ActiveSelf); // the home screen of a reload too

        // A second rig on the same data folder plays the part of the next start. It gets the store
        // page too, so the button can be hidden only by the stored count.
        using var next = new ShellRig(ShellRig.AllSet, s.Screens.Rig.DataDir).Boot();
        Assert.False(next.Home("RateUs").ActiveSelf);
    }

    /// <summary>
    /// A page that already has a query gets the referral after "&amp;", one without gets it after
    /// "?". The signs inside the referral are escaped, so it stays a single parameter.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/details?id=com.vesk.other", "https://store.example/details?id=com.vesk.other&referrer=utm_source%3DQuillmere%2520%26utm_campaign%3DGlobe")]
    [InlineData("https://store.example/other", "https://store.example/other?referrer=utm_source%3DQuillmere%2520%26utm_campaign%3DGlobe")]
    public void The_promotion_opens_the_other_game_with_its_referral_only_past_the_gate(string page, string opened)
    {
        using var s = Started(GameSettings.With(promoAppUrl: page));
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);

        s.Manager.ZarraPromo();
        recorded.Open!.Finish(false);
        s.Step();
        Assert.Empty(s.Opened);

        s.Manager.ZarraPromo();
        var gate = recorded.Open!;
        // The pattern leaves the two factors open and demands only that they are words from three
        // to seven.
        Assert.Matches("^What is (three|four|five|six|seven) times (three|four|five|six|seven)\\?$", gate.Question);
        gate.Finish(true);
        s.Step();
        Assert.Equal([opened], s.Opened);
    }

    [Fact]
    public void With_nothing_set_the_rate_us_popup_and_the_promotion_open_nothing()
    {
        using var s = Started();
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);

        // Five calls reach the first count at which the popup would come, so its absence is due to
        // the missing store page and not to a low count.
        for (int i = 0; i < 5; i++) s.Manager.RateUsCounter();
        s.Manager.ShowRateUsDialog();
        s.Manager.ZarraPromo();
        s.Step();

        Assert.Empty(recorded.Shown);
        Assert.Empty(s.Opened);
    }
}
