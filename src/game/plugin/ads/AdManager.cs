using System.Collections;
using Platform.Ads;
using Platform.Engine;
using Platform.Storage;

namespace VeskPlugin.Ads;

/// <summary>
/// Rewarded and interstitial ads through the ad SDK, every request child-directed and non-personalised. It keeps
/// one ad of each kind loading or loaded, spaces interstitials at least <see cref="INTERSTITIAL_SPACING"/> seconds
/// of world time apart, hushes entity sounds while an ad is open, and reports each show through a frame task
/// the caller starts and a callback called exactly once.
/// <para>One ad is open at a time: a show asked for while another is open is refused at once. Each show keeps
/// its own flags, so late events of an earlier ad change nothing. Sound comes back however the ad ends (closed,
/// failed to show, given up after <see cref="SHOW_TIME_OUT"/>), and a show whose task was stopped still ends
/// and still asks for the next ad.</para>
/// </summary>
public class AdManager
{
    /// <summary>Seconds of world time between the openings of two interstitials (and from <see cref="Init"/>).</summary>
    public const double INTERSTITIAL_SPACING = 180;

    /// <summary>Seconds a show may take, from its start, before it is given up and its ad taken down.</summary>
    public const float SHOW_TIME_OUT = 60;

    /// <summary>Seconds a rewarded show waits for an ad that is still loading.</summary>
    public const float LOAD_WAIT = 10;

    /// <summary>The preference key whose presence lets interstitial requests go without "npa" = "1".</summary>
    public const string AD_PREF = "AdPref";

    /// <summary>The current rewarded ad; each request replaces it.</summary>
    public RewardedAd? rewardedAd;

    /// <summary>The current rewarded ad failed to load.</summary>
    public bool errorToLoad;

    /// <summary>The rewarded ad of the current show failed to show.</summary>
    public bool errorToPlay;

    /// <summary>The reward was earned during the current show.</summary>
    public bool adShown;

    /// <summary>The rewarded ad of the current show was closed.</summary>
    public bool adClosed;

    /// <summary>The ids of rewarded ads, from <see cref="Init"/>.</summary>
    public AdID? rewardAdId;

    /// <summary>The current interstitial; each request replaces it.</summary>
    public InterstitialAd? interstitial;

    /// <summary>Not used: each show keeps its own callback.</summary>
    public Action<bool>? callback;

    /// <summary>World time (seconds, never turned back) when the last interstitial opened, or when <see cref="Init"/> ran.</summary>
    public double lastInterstitialAdAt;

    /// <summary>The ids of interstitials, from <see cref="Init"/>.</summary>
    public AdID? interstitialAdId;

    /// <summary>The interstitial of the current show was closed.</summary>
    public bool interstitialAdShown;

    private readonly PluginManager hub;
    private Show? showing;

    /// <summary>A manager whose watch over each show runs on <paramref name="hub"/>; the SDK is not started yet.</summary>
    public AdManager(PluginManager hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        this.hub = hub;
        // The ad panel speaks the game's language.
        Platform.Ads.AdSdk.Of(hub.World).Settings.Words ??= key => hub.localization.Text(key);
    }

    /// <summary>The world it serves.</summary>
    public World World => hub.World;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while a show is under way.</summary>
    public bool IsShowing => showing is not null;

    /// <summary>True when an interstitial may open now as far as the spacing goes.</summary>
    public bool IsInterstitialDue => World.Time.Now - lastInterstitialAdAt >= INTERSTITIAL_SPACING - 1e-6;

    private AdSdk Sdk => AdSdk.Of(World);

    /// <summary>
    /// Starts the ads, once (after consent): keeps the ids, starts the spacing clock, starts the SDK and asks for
    /// one ad of each kind. A second call changes nothing.
    /// </summary>
    public void Init(AdID rewardAdId, AdID interstitialAdId)
    {
        if (IsInitialized)
        {
            World.Log.Debug("the ads are already started");
            return;
        }
        if (rewardAdId is null || interstitialAdId is null)
        {
            World.Log.Error("the ads cannot start without the ad unit ids of both kinds");
            return;
        }
        this.rewardAdId = rewardAdId;
        this.interstitialAdId = interstitialAdId;
        lastInterstitialAdAt = World.Time.Now;
        Sdk.Initialize(static _ => { });
        IsInitialized = true;
        RequestRewardAd();
        RequestInterstitialAd();
    }

    /// <summary>Makes and loads a new rewarded ad, always child-directed with "npa" = "1".</summary>
    public void RequestRewardAd() =>
        Request(rewardAdId, "rewarded ad", rewardedAd, id => new RewardedAd(Sdk, id), ad =>
        {
            rewardedAd = ad;
            errorToLoad = false;
            ad.OnAdLoaded += HandleRewardedAdLoaded;
            ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
            ad.OnAdOpening += HandleRewardedAdOpening;
            ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
            ad.OnUserEarnedReward += HandleUserEarnedReward;
            ad.OnAdClosed += HandleRewardedAdClosed;
        }, nonPersonalised: true);

    /// <summary>Makes and loads a new interstitial, child-directed, with "npa" = "1" unless the store holds "AdPref".</summary>
    public void RequestInterstitialAd() =>
        Request(interstitialAdId, "interstitial", interstitial, id => new InterstitialAd(Sdk, id), ad =>
        {
            interstitial = ad;
            ad.OnAdLoaded += HandleOnAdLoaded;
            ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
            ad.OnAdOpening += HandleOnAdOpened;
            ad.OnAdFailedToShow += HandleOnAdFailedToShow;
            ad.OnAdClosed += HandleOnAdClosed;
            ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        }, nonPersonalised: World.GetService<PreferenceStore>()?.HasKey(AD_PREF) != true);

    // Both kinds are asked the same way: the ad before retired, the new one kept and wired before it loads
    // (a load may answer at once), and the request child-directed.
    private void Request<T>(AdID? id, string kind, T? before, Func<string, T> make, Action<T> keepAndWire, bool nonPersonalised)
        where T : FullScreenAd
    {
        if (id is null)
        {
            World.Log.Debug($"no {kind} is asked for before the ads are started");
            return;
        }
        Retire(before);
        var ad = make(id.GetId());
        keepAndWire(ad);
        var request = new AdRequest.Builder().TagForChildDirectedTreatment(true);
        if (nonPersonalised) request.AddExtra("npa", "1");
        ad.LoadAd(request.Build());
    }

    /// <summary>
    /// The frame task of a rewarded show; <paramref name="callback"/> hears (reward earned, error) exactly once,
    /// when the task ends: (true, false) for an ad watched to the end, (false, false) for one closed early,
    /// (…, true) when no ad could be shown. An ad still loading is waited for up to <see cref="LOAD_WAIT"/>
    /// seconds; a failed load is asked for again and reported as an error.
    /// </summary>
    public IEnumerator ShowRewardAd(Action<bool, bool>? callback)
    {
        if (!IsInitialized)
        {
            callback?.Invoke(false, true);
            yield break;
        }
        if (showing is not null)
        {
            World.Log.Debug("a rewarded ad was asked for while another ad is open: refused");
            callback?.Invoke(false, true);
            yield break;
        }
        // An ad left over from a show whose task was stopped cannot be shown again.
        if (rewardedAd is null or { State: AdState.Used or AdState.Destroyed }) RequestRewardAd();
        double giveUpAt = World.Time.Now + LOAD_WAIT;
        while (rewardedAd is { IsLoading: true } && World.Time.Now < giveUpAt) yield return null;
        if (showing is not null || rewardedAd is not { } ad || !ad.IsLoaded() || errorToLoad)
        {
            if (errorToLoad) RequestRewardAd(); // the one retry of a failed load
            callback?.Invoke(false, true);
            yield break;
        }
        errorToPlay = adShown = adClosed = false;
        var show = Begin(ad);
        while (!show.ended) yield return null;
        show.reported = true;
        bool error = show.failed || show.timedOut && !show.earned;
        errorToPlay |= error;
        try { callback?.Invoke(show.earned, error); }
        finally { RequestRewardAd(); }
    }

    /// <summary>
    /// The frame task of an interstitial show, for leaving a game scene; <paramref name="callback"/> hears once,
    /// when the task ends, true when an interstitial was shown and closed, and false at once when none is loaded
    /// or the last opened less than <see cref="INTERSTITIAL_SPACING"/> seconds ago. The task ends by asking for a
    /// new interstitial, unless one is still loading.
    /// </summary>
    public IEnumerator ShowInterstitialAd(Action<bool>? callback)
    {
        if (!IsInitialized)
        {
            callback?.Invoke(false);
            yield break;
        }
        if (showing is not null)
        {
            World.Log.Debug("an interstitial was asked for while another ad is open: refused");
            callback?.Invoke(false);
            yield break;
        }
        if (interstitial is { } ad && ad.IsLoaded() && IsInterstitialDue)
        {
            interstitialAdShown = false;
            var show = Begin(ad);
            while (!show.ended) yield return null;
            show.reported = true;
            try { callback?.Invoke(show.closed && !show.failed); }
            finally { RequestInterstitialAd(); }
            yield break;
        }
        try { callback?.Invoke(false); }
        finally
        {
            // A load under way is let finish rather than started again.
            if (interstitial is not { IsLoading: true }) RequestInterstitialAd();
        }
    }

    // ---- the SDK's events ----

    /// <summary>The rewarded ad loaded.</summary>
    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => World.Log.Debug("Reward AD Loaded");

    /// <summary>The rewarded ad failed to load: the next show asks for a new one.</summary>
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        if (sender == rewardedAd) errorToLoad = true;
        World.Log.Debug("Failed to load Reward AD " + args?.Message);
    }

    /// <summary>The rewarded ad opened: entity sounds hush.</summary>
    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is { } show) Silence(show);
    }

    /// <summary>The rewarded ad failed to show: the show ends with an error.</summary>
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        if (ShowOf(sender) is not { } show) return;
        errorToPlay = true;
        show.failed = true;
        World.Log.Debug("Failed to show Reward AD " + args?.Message);
        End(show);
    }

    /// <summary>The reward was earned.</summary>
    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        if (ShowOf(sender) is not { } show) return;
        adShown = true;
        show.earned = true;
    }

    /// <summary>The rewarded ad closed: the show ends and sounds come back.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show) return;
        adClosed = true;
        show.closed = true;
        End(show);
    }

    /// <summary>The interstitial loaded.</summary>
    public static void HandleOnAdLoaded(object? sender, EventArgs args) => LogOf(sender)?.Debug("Interstitial Ad loaded");

    /// <summary>The interstitial failed to load; the next show reports false and asks again.</summary>
    public static void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        LogOf(sender)?.Debug("Failed to load Interstitial Ad " + args?.Message);

    /// <summary>The interstitial's picture was tapped.</summary>
    public static void HandleOnAdLeavingApplication(object? sender, EventArgs args) =>
        LogOf(sender)?.Debug("HandleAdLeavingApplication event received");

    /// <summary>The interstitial opened: the spacing starts again from now and entity sounds hush.</summary>
    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show) return;
        lastInterstitialAdAt = World.Time.Now;
        Silence(show);
    }

    /// <summary>The interstitial failed to show: its show ends at once, reporting false.</summary>
    public void HandleOnAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        if (ShowOf(sender) is not { } show) return;
        show.failed = true;
        World.Log.Debug("Failed to show Interstitial Ad " + args?.Message);
        End(show);
    }

    /// <summary>The interstitial closed: sounds come back and the show ends.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show) return;
        show.closed = true;
        End(show);
        interstitialAdShown = true;
    }

    // ---- shows ----

    // One show of one ad: its own flags, so two ads never share them.
    private sealed class Show(FullScreenAd ad, double startedAt)
    {
        public readonly FullScreenAd ad = ad;
        public readonly double startedAt = startedAt;
        public bool earned, closed, failed, timedOut, silenced, ended, reported;
    }

    private Show Begin(FullScreenAd ad)
    {
        var show = new Show(ad, World.Time.Now);
        showing = show;
        // The watch runs on the hub, so the show ends and the next ad is asked for even if the caller's task stops.
        hub.StartTask(Watch(show));
        ad.Show();
        return show;
    }

    private IEnumerator Watch(Show show)
    {
        while (!show.ended)
        {
            if (World.Time.Now - show.startedAt >= SHOW_TIME_OUT)
            {
                show.timedOut = true;
                World.Log.Warn($"the {show.ad.Format} ad did not end within {SHOW_TIME_OUT} s: it is given up");
                End(show);
                break;
            }
            yield return null;
        }
        // The caller's task reports in the frame the show ended, or the next: after that, nobody will.
        yield return null;
        yield return null;
        if (show.reported) yield break;
        World.Log.Debug($"the {show.ad.Format} show ended with nobody waiting for it; the next ad is asked for");
        if (show.ad.Format == AdFormat.Rewarded) { if (show.ad == rewardedAd) RequestRewardAd(); }
        else if (show.ad == interstitial) RequestInterstitialAd();
    }

    private Show? ShowOf(object? sender) => showing is { } s && ReferenceEquals(s.ad, sender) ? s : null;

    private void Silence(Show show)
    {
        if (show.silenced || show.ended) return;
        show.silenced = true;
        Core.SceneManager.Of(World).StopAudio();
    }

    // However a show ends, its silence ends with it, and an ad still up is taken down.
    private void End(Show show)
    {
        if (show.ended) return;
        show.ended = true;
        if (showing == show) showing = null;
        if (show.silenced)
        {
            show.silenced = false;
            Core.SceneManager.Of(World).ResumeAudio();
        }
        if (show.timedOut) show.ad.Destroy();
    }

    // A replaced ad raises nothing more, unless it is the one on screen.
    private static void Retire(FullScreenAd? old)
    {
        if (old is not null && old.State != AdState.Showing) old.Destroy();
    }

    private static Log? LogOf(object? sender) => (sender as FullScreenAd)?.World.Log;
}
