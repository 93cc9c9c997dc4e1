using System.Net;
using Platform.Engine;
using Platform.Render;

namespace Platform.Net;

/// <summary>
/// The HTTP GETs of one world. Each runs on a worker with the settings' time-out and size limit, and completes
/// on the world's frame loop. Only http and https addresses are sent; anything else fails (on the next frame,
/// like every other failure) without touching the network.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly World world;
    private readonly HttpClient client;
    private readonly CancellationTokenSource closing = new();
    private int sent;

    /// <summary>A service for <paramref name="world"/> with <paramref name="settings"/>.</summary>
    public HttpService(World world, HttpSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        this.world = world;
        Settings = settings;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None, // a zip bomb stays the size it was sent as
            UseCookies = false,
        };
        // Our own time-out covers the whole body, not only the headers.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("SkyportPals/1.0");
    }

    /// <summary>The world's service, made with default settings when the app registered none.</summary>
    public static HttpService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new HttpService(w, new HttpSettings()));
    }

    /// <summary>The limits in use.</summary>
    public HttpSettings Settings { get; }

    /// <summary>How many requests went out to the network (refused addresses are not counted).</summary>
    public int RequestsSent => Volatile.Read(ref sent);

    /// <summary>A GET for bytes and text.</summary>
    public HttpRequest Get(string url, long? maxBytes = null) => Send(url, RequestKind.Data, maxBytes);

    /// <summary>A GET for a picture, decoded into a texture on the worker.</summary>
    public HttpRequest GetPicture(string url, long? maxBytes = null) => Send(url, RequestKind.Picture, maxBytes);

    /// <summary>True for an absolute http or https address with a host; <paramref name="why"/> says what is wrong otherwise.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri, out string why)
    {
        uri = null;
        why = "";
        if (string.IsNullOrWhiteSpace(url)) { why = "no address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { why = $"\"{Shorten(url)}\" is not an address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            why = $"\"{Shorten(url)}\" is not an http or https address";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host)) { why = $"\"{Shorten(url)}\" names no host"; return false; }
        uri = parsed;
        return true;
    }

    private HttpRequest Send(string url, RequestKind kind, long? maxBytes)
    {
        long limit = maxBytes is > 0 ? maxBytes.Value : Settings.MaxBytes;
        var request = new HttpRequest(url ?? "", kind, limit);
        if (!IsWebAddress(url, out var uri, out var why))
        {
            world.FrameQueue.Post(() => request.Complete(0, null, null, why, null));
            return request;
        }
        Interlocked.Increment(ref sent);
        var decoder = kind == RequestKind.Picture ? world.GetService<IPictureDecoder>() : null;
        var timeout = Settings.Timeout;
        _ = Task.Run(async () =>
        {
            (int, byte[]?, Texture?, string?, string?) outcome;
            try { outcome = await Fetch(request, uri!, decoder, timeout); }
            catch (Exception e)
            {
                // Whatever went wrong, the request still finishes: a caller waiting on it must never wait for ever.
                outcome = (0, null, null, $"{uri}: {e.GetType().Name}: {e.Message}", null);
            }
            var (status, body, picture, error, errorBody) = outcome;
            world.FrameQueue.Post(() => request.Complete(status, body, picture, error, errorBody));
        });
        return request;
    }

    private async Task<(int, byte[]?, Texture?, string?, string?)> Fetch(HttpRequest request, Uri uri, IPictureDecoder? decoder, TimeSpan timeout)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        cancel.CancelAfter(timeout);
        int status = 0;
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            status = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            if (length > request.MaxBytes)
                return (status, null, null, $"{uri} sends {length} bytes; at most {request.MaxBytes} are taken", null);
            if (length is long l) request.Announce(l);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token);
            var body = await ReadCapped(stream, request, cancel.Token);
            if (body is null) return (status, null, null, $"{uri} sends more than {request.MaxBytes} bytes; the answer is dropped", null);
            if (!response.IsSuccessStatusCode)
            {
                var page = System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 512));
                return (status, null, null, $"HTTP {status} {response.ReasonPhrase} from {uri}", page);
            }
            if (length is long announced && body.Length != announced)
                return (status, null, null, $"{uri} announced {announced} bytes and sent {body.Length}", null);
            Texture? picture = null;
            if (request.Kind == RequestKind.Picture)
            {
                try { picture = Pictures.Decode(uri.AbsolutePath, body, decoder); }
                catch (InvalidDataException e) { return (status, null, null, $"{uri}: {e.Message}", null); }
            }
            return (status, body, picture, null, null);
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            return (status, null, null, "the game is closing", null);
        }
        catch (OperationCanceledException)
        {
            return (status, null, null, $"{uri} took longer than {timeout.TotalSeconds:0.#} s", null);
        }
        catch (HttpRequestException e)
        {
            return (status, null, null, $"{uri}: {e.Message}", null);
        }
        catch (IOException e)
        {
            return (status, null, null, $"{uri}: the connection broke ({e.Message})", null);
        }
    }

    private static async Task<byte[]?> ReadCapped(Stream stream, HttpRequest request, CancellationToken cancel)
    {
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int got;
        while ((got = await stream.ReadAsync(buffer, cancel)) > 0)
        {
            if (into.Length + got > request.MaxBytes) return null;
            into.Write(buffer, 0, got);
            request.Received(into.Length);
        }
        return into.ToArray();
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>Gives up every request still running; each completes with an error.</summary>
    public void Dispose()
    {
        // The token source stays: a worker just starting may still link to it.
        closing.Cancel();
        client.Dispose();
    }
}
