/*
 * Builds a world with the game's assets and the ad SDK, and lets ad tests drive it frame by frame.
 * The constructor gathers warnings in Problems and, unless told not to, starts the SDK and checks
 * that its callback comes within one frame. Loaded makes an ad, hooks it to Events through Watch
 * and steps through the load time. A test then acts, steps and compares the journal.
 */
using Platform.Ads;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.Ads;

/// <summary>A world with the game's assets and the ad SDK stand-in, and a journal of every event its ads raise.</summary>
public sealed class AdsRig
{
    public const float Dt = 1f / 60f;
    public readonly World World = new();
    public readonly List<string> Events = [];
    public readonly List<string> Problems = [];

    /// <summary>
    /// With start false no frame has run and the SDK is not yet initialised, so a test can follow
    /// the start itself.
    /// </summary>
    public AdsRig(bool start = true)
    {
        World.Log.Print = false;
        World.Log.Written += l => { if (l.Level >= LogLevel.Warning) Problems.Add(l.Message); };
        World.SetService(new Resources(World, Resources.LocateAssetRoot()!));
        if (start)
        {
            Sdk.Initialize(_ => Events.Add("started"));
            Step();
            Assert.Equal(["started"], Events);
            Events.Clear();
        }
    }

    public AdSdk Sdk => AdSdk.Of(World);

    public AdSettings Settings => Sdk.Settings;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames, so 0.51 s (30.6 frames) runs 31. Taking off 1e-6 first keeps a
    /// quotient a hair above a whole number from costing an extra frame.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-6));

    public static AdRequest Request() => new AdRequest.Builder().TagForChildDirectedTreatment(true).AddExtra("npa", "1").Build();

    /// <summary>
    /// Hook an ad before loading it, since events raised earlier are missed.
    /// </summary>
    public T Watch<T>(T ad) where T : FullScreenAd
    {
        ad.OnAdLoaded += (_, _) => Events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Events.Add($"failed to load: {e.Code}");
        ad.OnAdOpening += (_, _) => Events.Add("opening");
        ad.OnAdFailedToShow += (_, e) => Events.Add($"failed to show: {e.Code}");
        ad.OnAdClosed += (_, _) => Events.Add("closed");
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, reward) => Events.Add($"reward: {reward.Type}");
        if (ad is InterstitialAd i) i.OnAdLeavingApplication += (_, _) => Events.Add("leaving");
        return ad;
    }

    /// <summary>A loaded ad of the kind, its events in the journal (which is then cleared).</summary>
    public FullScreenAd Loaded(AdFormat format)
    {
        FullScreenAd ad = format == AdFormat.Rewarded ? new RewardedAd(Sdk, "unit-r") : new InterstitialAd(Sdk, "unit-i");
        Watch(ad).LoadAd(Request());
        StepSeconds(Settings.LoadSeconds);
        Assert.True(ad.IsLoaded(), string.Join(", ", Events));
        Events.Clear();
        return ad;
    }

    /// <summary>
    /// The query runs afresh at each enumeration, so a held result follows panels that come and go
    /// between steps.
    /// </summary>
    public IEnumerable<Node> Panels => World.Roots.Where(r => r.Name == "AdPanel" && !r.IsDestroying);

    /// <summary>
    /// Press and release fall in separate frames, so a tap costs two. The point is taken once,
    /// before the press.
    /// </summary>
    public void Tap(Node node)
    {
        var at = UISystem.Locate(node)?.ScreenCenter ?? throw new InvalidOperationException($"{node.Path} is on no canvas");
        World.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Down));
        Step();
        World.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Up));
        Step();
    }
}
