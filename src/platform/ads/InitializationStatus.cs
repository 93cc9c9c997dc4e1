namespace Platform.Ads;

/// <summary>What the SDK's start reports: how long it took by the world's clock.</summary>
public sealed class InitializationStatus(double seconds)
{
    /// <summary>Seconds of world time from the call to the answer.</summary>
    public double Seconds { get; } = seconds;
}
