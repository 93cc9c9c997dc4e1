namespace Platform.Ads;

/// <summary>What a failed load or show reports.</summary>
public sealed class AdErrorEventArgs(AdErrorCode code, string message) : EventArgs
{
    /// <summary>The kind of failure.</summary>
    public AdErrorCode Code { get; } = code;

    /// <summary>A line for the log.</summary>
    public string Message { get; } = message;

    /// <inheritdoc/>
    public override string ToString() => $"{Code}: {Message}";
}
