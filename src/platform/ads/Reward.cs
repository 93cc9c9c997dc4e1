namespace Platform.Ads;

/// <summary>What a rewarded ad hands out when it has been watched for long enough.</summary>
public sealed class Reward(string type, double amount)
{
    /// <summary>The reward's name, as the ad unit is set up.</summary>
    public string Type { get; } = type;

    /// <summary>How much of it.</summary>
    public double Amount { get; } = amount;
}
