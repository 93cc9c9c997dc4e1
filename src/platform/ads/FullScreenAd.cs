using Platform.Assets;
using Platform.Engine;

namespace Platform.Ads;

/// <summary>
/// One ad of the SDK stand-in, for one ad unit: loaded once (again only after a failed load), shown at most once,
/// as a full-window <see cref="AdPanel"/>. Every event is raised on the frame loop with this ad as its sender; a
/// destroyed ad raises nothing more, not even what was already on its way.
/// </summary>
public abstract class FullScreenAd
{
    private AdPanel? panel;

    private protected FullScreenAd(AdSdk sdk, string adUnitId, AdFormat format)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        Sdk = sdk;
        AdUnitId = adUnitId ?? "";
        Format = format;
    }

    /// <summary>The SDK it belongs to.</summary>
    public AdSdk Sdk { get; }

    /// <summary>The world it shows in.</summary>
    public World World => Sdk.World;

    /// <summary>The ad unit it was made for.</summary>
    public string AdUnitId { get; }

    /// <summary>Rewarded or interstitial.</summary>
    public AdFormat Format { get; }

    /// <summary>Where it is in its life.</summary>
    public AdState State { get; private set; }

    /// <summary>The request of its last load, or null before one.</summary>
    public AdRequest? Request { get; private set; }

    /// <summary>The panel while it is open.</summary>
    public AdPanel? Panel => panel;

    /// <summary>The ad is ready to show.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load failed.</summary>
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    /// <summary>The panel opened.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The show failed; no panel is open.</summary>
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    /// <summary>The panel was closed.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>True when it is ready to show.</summary>
    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>True while a load is under way.</summary>
    public bool IsLoading => State == AdState.Loading;

    /// <summary>
    /// Loads the ad with <paramref name="request"/> (recorded by the SDK). The answer, loaded or failed, comes
    /// after the settings' load time; whether it fails is read from the settings then. An ad that is loading,
    /// loaded or used is not loaded again (a warning says so).
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is not (AdState.New or AdState.FailedToLoad))
        {
            World.Log.Warn($"{Format} ad for '{AdUnitId}' is {State}: it is not loaded again");
            return;
        }
        Request = request;
        State = AdState.Loading;
        Sdk.Record(Format, AdUnitId, request);
        Sdk.WhenStarted(() => Sdk.After(Sdk.Settings.LoadSeconds, FinishLoad));
    }

    /// <summary>
    /// Opens the panel over the whole window; the opening event follows on the frame loop. An ad that is not
    /// loaded, a second ad while one is open, the settings' show failure or a panel that cannot be built raise
    /// the failed-to-show event instead.
    /// </summary>
    public void Show()
    {
        switch (State)
        {
            case AdState.Destroyed:
                World.Log.Warn($"{Format} ad for '{AdUnitId}' was destroyed: it cannot be shown");
                return;
            case AdState.Used:
                FailShow(AdErrorCode.InvalidRequest, "The ad was already shown.", used: true);
                return;
            case not AdState.Loaded:
                FailShow(AdErrorCode.InvalidRequest, "The ad is not ready.", used: false);
                return;
        }
        if (Sdk.OpenAd is not null)
        {
            FailShow(AdErrorCode.InvalidRequest, "Another ad is open.", used: false);
            return;
        }
        var settings = Sdk.Settings;
        if (settings.ShowFails)
        {
            FailShow(AdErrorCode.InternalError, "The ad could not be shown.", used: true);
            return;
        }
        var node = World.GetService<Resources>()?.Instantiate(settings.PanelTemplate);
        var made = node?.GetComponent<AdPanel>();
        if (made is null)
        {
            if (node is not null) World.Destroy(node);
            World.Log.Error($"cannot show the ad: the panel template '{settings.PanelTemplate}' " +
                (node is null ? "did not load" : $"has no {nameof(AdPanel)} at its root"));
            FailShow(AdErrorCode.InternalError, "The ad panel could not be drawn.", used: true);
            return;
        }
        // The ad stands over the whole app: a scene loaded under it does not take it away.
        World.KeepAcrossLoads(node!);
        made.UseWords(settings.Words);
        panel = made;
        State = AdState.Showing;
        Sdk.OpenAd = this;
        made.Open(this, settings.CloseButtonSeconds, Format == AdFormat.Rewarded ? settings.RewardSeconds : null);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Lets the ad go: an open panel is taken down at once, and no event of it is raised any more.</summary>
    public void Destroy()
    {
        if (State == AdState.Destroyed) return;
        State = AdState.Destroyed;
        if (panel is { } open)
        {
            panel = null;
            open.Dismiss();
        }
        if (Sdk.OpenAd == this) Sdk.OpenAd = null;
    }

    /// <summary>The panel was watched long enough for a reward.</summary>
    internal virtual void PanelEarned() { }

    /// <summary>The panel's picture was tapped.</summary>
    internal virtual void PanelClicked() { }

    /// <summary>The panel closed, by its button, the back key, or being removed.</summary>
    internal void PanelClosed()
    {
        if (State != AdState.Showing) return;
        panel = null;
        State = AdState.Used;
        if (Sdk.OpenAd == this) Sdk.OpenAd = null;
        if (Sdk.Settings.SilentClose) return;
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Raises an event on the frame loop, unless the ad is destroyed by then.</summary>
    private protected void Raise(Action raise) => Sdk.Post(() =>
    {
        if (State != AdState.Destroyed) raise();
    });

    private void FinishLoad()
    {
        if (State != AdState.Loading) return; // destroyed meanwhile
        var settings = Sdk.Settings;
        AdErrorEventArgs? error =
            !Sdk.IsInitialized ? new(AdErrorCode.InternalError, "The ad SDK was not initialised.")
            : string.IsNullOrWhiteSpace(AdUnitId) ? new(AdErrorCode.InvalidRequest, "No ad unit id.")
            : settings.LoadFails ? new(AdErrorCode.NetworkError, "Network error.")
            : settings.NoFill ? new(AdErrorCode.NoFill, "No fill.")
            : null;
        // Already on the frame loop: the state and the event change together.
        if (error is null)
        {
            State = AdState.Loaded;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            State = AdState.FailedToLoad;
            OnAdFailedToLoad?.Invoke(this, error);
        }
    }

    private void FailShow(AdErrorCode code, string message, bool used)
    {
        if (used) State = AdState.Used;
        var error = new AdErrorEventArgs(code, message);
        Raise(() => OnAdFailedToShow?.Invoke(this, error));
    }
}
