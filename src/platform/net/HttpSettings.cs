namespace Platform.Net;

/// <summary>Limits every request of one <see cref="HttpService"/> keeps to.</summary>
public sealed record HttpSettings
{
    /// <summary>How long a request may take from start to its last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The most bytes a response body may hold when the request names no limit of its own.</summary>
    public long MaxBytes { get; init; } = 8 << 20;
}
