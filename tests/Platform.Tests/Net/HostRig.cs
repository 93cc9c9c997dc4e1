using Platform.Engine;
using Platform.Net;
using Platform.Tests.Storage;
using PromoHost;

namespace Platform.Tests.Net;

/// <summary>A world with an HTTP service and a promo host on 127.0.0.1 serving a temp folder of the test's own files.</summary>
public sealed class HostRig : IDisposable
{
    public readonly World World = new();
    public readonly TempFolder Files = new();
    public readonly PromoServer Server;
    public readonly HttpService Http;
    public readonly List<LogLine> Lines = [];

    public HostRig(HttpSettings? settings = null)
    {
        World.Log.Print = false;
        World.Log.Written += Lines.Add;
        Http = new HttpService(World, settings ?? new HttpSettings { Timeout = TimeSpan.FromSeconds(5) });
        World.SetService(Http);
        Server = PromoServer.Start(Files.Path);
    }

    public string Url(string path) => Server.Host + "/" + path;

    public void Put(string path, byte[] bytes)
    {
        var full = Files[path];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Steps frames, with a little real time between them for the workers, until the request is done.</summary>
    public void Finish(HttpRequest request)
    {
        for (int i = 0; i < 1000 && !request.IsDone; i++)
        {
            World.Step(1f / 60f);
            if (!request.IsDone) Thread.Sleep(5);
        }
        Assert.True(request.IsDone, $"{request} did not finish");
    }

    public void Dispose()
    {
        Server.Dispose();
        Http.Dispose();
        Files.Dispose();
    }
}
