using System.Collections;
using Platform.Ads;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin;
using VeskPlugin.Ads;

namespace App.Demo;

/// <summary>
/// The services scene's board: each of its buttons opens one of the game's dialogs through the plugin hub, as
/// the game does, and the last answer is shown in <see cref="status"/>. Its first ad button starts the ads, as the
/// game manager does after consent; its switches make the ad SDK stand-in find no ad, fail its loads or fail its shows.
/// </summary>
public class ServicesBoard : Component
{
    /// <summary>Where the last answer is shown.</summary>
    public Label? status;

    /// <summary>The page the web panel loads.</summary>
    public string page = "https://example.com/skyport-pals";

    /// <summary>The ad units of the rewarded ads.</summary>
    public AdID rewardAdId = new() { android = "desktop-rewarded" };

    /// <summary>The ad units of the interstitials.</summary>
    public AdID interstitialAdId = new() { android = "desktop-interstitial" };

    private AdManager Ads => PluginManager.Of(World).AdManager;

    /// <summary>A rewarded ad, as a locked character asks for one; the first press starts the ads, and the show waits for its load.</summary>
    public void ShowRewarded()
    {
        var ads = Ads;
        StartAds(ads);
        StartTask(ads.ShowRewardAd((shown, error) => Show(
            shown ? "Reward earned: a new friend!" : error ? "No ad could be shown." : "The ad was closed before the reward.")));
    }

    /// <summary>An interstitial, as leaving a game scene asks for one; the first press starts the ads and waits for the load.</summary>
    public void ShowInterstitial() => StartTask(Interstitial(Ads));

    private IEnumerator Interstitial(AdManager ads)
    {
        if (StartAds(ads)) yield return Wait.Until(() => ads.interstitial is not { IsLoading: true });
        yield return ads.ShowInterstitialAd(shown => Show(
            shown ? "The interstitial was shown."
            : ads.IsShowing ? "Another ad is open."
            : !ads.IsInterstitialDue ? "No interstitial: one every three minutes."
            : "No interstitial was ready."));
    }

    // The game starts the ads once consent is known; this board on its first ad button. True when it started them.
    private bool StartAds(AdManager ads)
    {
        if (ads.IsInitialized) return false;
        ads.Init(rewardAdId, interstitialAdId);
        // On this board the first interstitial may come at once; the three minutes count from its opening.
        ads.lastInterstitialAdAt -= AdManager.INTERSTITIAL_SPACING;
        return true;
    }

    /// <summary>The stand-in finds no ad for the next loads.</summary>
    public void SetNoFill(bool on) => Set(s => s.NoFill = on, on ? "Ads: no fill." : "Ads: filled again.");

    /// <summary>The stand-in's next loads fail.</summary>
    public void SetLoadFails(bool on) => Set(s => s.LoadFails = on, on ? "Ads: loads fail." : "Ads: loads work again.");

    /// <summary>The stand-in's next shows fail.</summary>
    public void SetShowFails(bool on)
    {
        AdSdk.Of(World).Settings.ShowFails = on;
        Show(on ? "Ads: shows fail." : "Ads: shows work again.");
    }

    // A load setting applies to the next load: the ads on hand are asked for again so that it shows now.
    private void Set(Action<AdSettings> change, string said)
    {
        change(AdSdk.Of(World).Settings);
        var ads = Ads;
        if (ads.IsInitialized && !ads.IsShowing)
        {
            ads.RequestRewardAd();
            ads.RequestInterstitialAd();
        }
        Show(said);
    }

    /// <summary>The parental gate, with numbers whose product has two digits, so random taps seldom pass.</summary>
    public void OpenGate()
    {
        int a = World.Random.Range(3, 10), b = World.Random.Range(4, 10);
        PluginManager.Of(World).ui.showParentalDialog(a, b, passed => Show(passed ? "The gate let you through." : "The gate was closed."));
    }

    /// <summary>The rate-us popup.</summary>
    public void OpenRateUs() => PluginManager.Of(World).ui.ShowRateUsDialog(rate => Show(rate ? "Rate now, thank you!" : "Maybe later."), false);

    /// <summary>An alert with one button.</summary>
    public void AlertOne() => Alert("Hello!", "The plane is ready to board.", ["OK"]);

    /// <summary>An alert with two buttons.</summary>
    public void AlertTwo() => Alert("Leave the airport?", "Do you want to stop playing?", ["Yes", "No"]);

    /// <summary>An alert with three buttons.</summary>
    public void AlertThree() => Alert("Pick a seat", "Where would you like to sit?", ["Window", "Middle", "Aisle"]);

    /// <summary>The web panel with a page, its links let through.</summary>
    public void OpenWebPanel()
    {
        var web = PluginManager.Of(World).webView;
        web.loadWebView(page, link => link, _ => { });
        web.displayWebView();
    }

    private void Alert(string title, string message, string[] buttons) =>
        PluginManager.Of(World).ui.showDialog(title, message, buttons, label => Show($"You chose \"{label}\"."));

    private void Show(string text)
    {
        if (status is not null) status.text = text;
    }
}
