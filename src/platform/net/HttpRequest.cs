using System.Text;
using Platform.Render;

namespace Platform.Net;

/// <summary>
/// One GET, sent on a worker and completed on the frame loop: until <see cref="IsDone"/> turns true (at the
/// earliest in the frame after it was sent) nothing but <see cref="Progress"/> changes. A request that failed
/// has an <see cref="Error"/> and never a body that counts as data: an error page's text is kept apart in
/// <see cref="ErrorBody"/>, so nobody caches it by mistake.
/// </summary>
public sealed class HttpRequest
{
    private long received;
    private long expected = -1;
    private byte[]? bytes;
    private string? text;

    internal HttpRequest(string url, RequestKind kind, long maxBytes)
    {
        Url = url;
        Kind = kind;
        MaxBytes = maxBytes;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>What the body becomes.</summary>
    public RequestKind Kind { get; }

    /// <summary>The largest body taken.</summary>
    public long MaxBytes { get; }

    /// <summary>True once the request has finished, well or not (set on the frame loop).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why it failed, or null when it succeeded (or has not finished).</summary>
    public string? Error { get; private set; }

    /// <summary>True when it finished without an error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of a successful answer; null otherwise.</summary>
    public byte[]? Bytes => bytes;

    /// <summary>The body of a successful answer read as UTF-8 (a byte-order mark dropped); null otherwise.</summary>
    public string? Text => bytes is null ? null : text ??= Decode(bytes);

    /// <summary>The text of an error page, for the log only; null when there was none.</summary>
    public string? ErrorBody { get; private set; }

    /// <summary>The decoded picture of a <see cref="RequestKind.Picture"/> request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>How far the body has come, 0 to 1 (the share of its announced length; 0 while it is unknown), 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref expected);
            return total <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 0.99f);
        }
    }

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref received);

    internal void Announce(long length) => Interlocked.Exchange(ref expected, length);

    internal void Received(long total) => Interlocked.Exchange(ref received, total);

    internal void Complete(int status, byte[]? body, Texture? picture, string? error, string? errorBody)
    {
        StatusCode = status;
        Error = error;
        bytes = error is null ? body ?? [] : null;
        Texture = error is null ? picture : null;
        ErrorBody = errorBody;
        IsDone = true;
    }

    private static string Decode(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <inheritdoc/>
    public override string ToString() => $"GET {Url}" + (IsDone ? Error is null ? $" → {StatusCode}" : $" → {Error}" : " (running)");
}
