namespace Platform.Ads;

/// <summary>An interstitial ad: a panel between screens, closed with its button once that shows.</summary>
public sealed class InterstitialAd(AdSdk sdk, string adUnitId) : FullScreenAd(sdk, adUnitId, AdFormat.Interstitial)
{
    /// <summary>The ad's picture was tapped. On a phone that would leave the app; here nothing leaves the game.</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>How many times its picture was tapped.</summary>
    public int Clicks { get; private set; }

    internal override void PanelClicked()
    {
        if (State != AdState.Showing) return;
        Clicks++;
        Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
