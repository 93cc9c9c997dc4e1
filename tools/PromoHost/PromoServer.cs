using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Storage;

namespace PromoHost;

/// <summary>
/// A small static file host on 127.0.0.1 for the promo folder: GET and HEAD only, paths kept inside the folder.
/// In lists and pages "{host}" becomes the address the host answers on, so links point back at it whatever its
/// port. Switches make it misbehave on purpose: answer slowly, answer every request with an error page, or
/// break each connection in the middle of its answer.
/// </summary>
public sealed class PromoServer : IDisposable
{
    private static readonly string[] Substituted = [".xml", ".page", ".txt"];
    private readonly HttpListener listener;
    private readonly StorageFolder folder;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;
    private readonly ConcurrentQueue<string> requests = new();

    private PromoServer(HttpListener listener, StorageFolder folder, string baseUrl)
    {
        this.listener = listener;
        this.folder = folder;
        BaseUrl = baseUrl;
        loop = Task.Run(Serve);
    }

    /// <summary>The address it answers on, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The address without the trailing "/", as the game's promo host setting takes it.</summary>
    public string Host => BaseUrl.TrimEnd('/');

    /// <summary>Every path asked for, oldest first.</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    /// <summary>Waited before each answer.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>When set, every request gets this status with a small error page.</summary>
    public int? FailWith { get; set; }

    /// <summary>When true, every connection breaks after the first bytes of its answer.</summary>
    public bool CloseConnections { get; set; }

    /// <summary>Serves <paramref name="root"/> on 127.0.0.1 at <paramref name="port"/> (0: a free one).</summary>
    public static PromoServer Start(string root, int port = 0)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no promo folder at {root}");
        var folder = new StorageFolder(root);
        for (int attempt = 0; ; attempt++)
        {
            int p = port > 0 ? port : FreePort();
            var listener = new HttpListener();
            string baseUrl = $"http://127.0.0.1:{p}/";
            listener.Prefixes.Add(baseUrl);
            try
            {
                listener.Start();
                return new PromoServer(listener, folder, baseUrl);
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5)
            {
                listener.Close(); // someone took the port between the probe and the start: try another
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string path = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath ?? "/");
            requests.Enqueue(path);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stopping.Token);
            if (CloseConnections)
            {
                // Promise a body, send a little of it, then drop the line: the connection breaks mid-answer.
                response.StatusCode = 200;
                response.ContentLength64 = 4096;
                await response.OutputStream.WriteAsync("<LOAD>"u8.ToArray());
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }
            if (FailWith is int status)
            {
                await Send(response, status, "text/html", Encoding.UTF8.GetBytes($"<html><body><h1>{status}</h1>The promo host is having a bad day.</body></html>"), context.Request.HttpMethod);
                return;
            }
            if (context.Request.HttpMethod is not ("GET" or "HEAD"))
            {
                await Send(response, 405, "text/plain", "GET only\n"u8.ToArray(), context.Request.HttpMethod);
                return;
            }
            string relative = path.TrimStart('/');
            if (relative.Length == 0 || !folder.TryResolve(relative, out var full, out _) || SafeFile.KindOf(full) != FileKind.Regular)
            {
                await Send(response, 404, "text/plain", "not here\n"u8.ToArray(), context.Request.HttpMethod);
                return;
            }
            var body = SafeFile.ReadAllBytes(full, 64 << 20, "a promo file");
            string ext = Path.GetExtension(full).ToLowerInvariant();
            if (Substituted.Contains(ext)) body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("{host}", Host, StringComparison.Ordinal));
            await Send(response, 200, ContentType(ext), body, context.Request.HttpMethod);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException)
        {
            try { response.Abort(); }
            catch (ObjectDisposedException) { }
        }
    }

    private static async Task Send(HttpListenerResponse response, int status, string type, byte[] body, string method)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        if (method != "HEAD") await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    private static string ContentType(string ext) => ext switch
    {
        ".xml" => "application/xml",
        ".txt" or ".page" => "text/plain; charset=utf-8",
        ".svg" => "image/svg+xml",
        ".png" => "image/png",
        ".webp" => "image/webp",
        ".gif" => "image/gif",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };

    /// <summary>Stops answering; connections still open are dropped.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
