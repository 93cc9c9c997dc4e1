namespace Platform.Ads;

/// <summary>The kinds of full-window ad the SDK serves.</summary>
public enum AdFormat
{
    /// <summary>Watched to the end, it earns a reward.</summary>
    Rewarded,

    /// <summary>Shown between screens; closing it is all there is.</summary>
    Interstitial,
}
