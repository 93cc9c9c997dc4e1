namespace Platform.Ads;

/// <summary>A rewarded ad: its panel hands out the reward once it has been watched for the settings' watch time.</summary>
public sealed class RewardedAd(AdSdk sdk, string adUnitId) : FullScreenAd(sdk, adUnitId, AdFormat.Rewarded)
{
    /// <summary>The ad was watched long enough: the reward is earned (before the close).</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>True once the reward of its show was handed out.</summary>
    public bool RewardEarned { get; private set; }

    internal override void PanelEarned()
    {
        if (RewardEarned || State != AdState.Showing) return;
        RewardEarned = true;
        var reward = new Reward(Sdk.Settings.RewardType, 1);
        Raise(() => OnUserEarnedReward?.Invoke(this, reward));
    }
}
