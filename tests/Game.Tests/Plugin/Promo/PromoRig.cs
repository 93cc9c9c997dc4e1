using Platform.Engine;
using Platform.Net;
using Platform.Os;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using PromoHost;
using VeskPlugin;

namespace Game.Tests.Plugin.Promo;

/// <summary>Records the links opened outside the game.</summary>
public sealed class OpenedLinks : IProcessLauncher
{
    public readonly List<string> Urls = [];

    public void Start(string program, string argument) => Urls.Add(argument);
}

/// <summary>
/// A promo host on 127.0.0.1 serving a temp folder that the test fills (a version file, a list, pictures), and a
/// world online, pointed at it, with the plugin services of <see cref="PluginRig"/>; several rigs can share one
/// data folder to play several starts of the app.
/// </summary>
public sealed class PromoRig : IDisposable
{
    public const string Picture = """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64"><circle cx="32" cy="32" r="30" fill="#fa0"/></svg>""";

    public readonly string HostFolder;
    public readonly PromoServer Server;
    public readonly OpenedLinks Opened = new();
    public PluginRig Rig { get; private set; } = null!;
    private readonly bool ownsHost;

    public PromoRig(PromoServer? server = null, string? hostFolder = null)
    {
        ownsHost = server is null;
        HostFolder = hostFolder ?? Path.Combine(Path.GetTempPath(), "skyport-promo-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(HostFolder);
        Server = server ?? PromoServer.Start(HostFolder);
    }

    /// <summary>A list of entries (priority, align, picture file, page file) with the standard scale 0.2.</summary>
    public static string List(params (string Priority, string Align, string Picture, string Page)[] entries) =>
        "<LOAD>" + string.Concat(entries.Select(e =>
            $"""<Img priority="{e.Priority}" scale="0.2" Align="{e.Align}" Imagelink="{e.Picture}" ImageClicklink="{e.Page}"/>""")) + "</LOAD>";

    public void Put(string path, string text)
    {
        var full = Path.Combine(HostFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Remove(string path) => File.Delete(Path.Combine(HostFolder, path));

    /// <summary>Version "1" and a list of the given entries, pictures "a.svg", "b.svg" and "c.svg" beside it.</summary>
    public void Serve(string version, string list)
    {
        Put(VeskPluginConfig.VERSION_PATH.TrimStart('/'), version);
        Put(VeskPluginConfig.XML_PATH.TrimStart('/'), list);
        foreach (var p in new[] { "a.svg", "b.svg", "c.svg" }) Put(p, Picture);
    }

    /// <summary>Starts the app once: a new world on <paramref name="dataDir"/> (fresh when null), pointed at the host unless told not to.</summary>
    public PluginRig Start(string? dataDir = null, bool pointAtHost = true, int screenHeight = 720)
    {
        Rig = new PluginRig(dataDir, settings: new SystemSettings
        {
            UrlOpener = "xdg-open",
            Network = new ReachabilitySettings { Forced = true },
        }, launcher: Opened, screenHeight: screenHeight);
        Rig.World.SetService(new HttpService(Rig.World, new HttpSettings { Timeout = TimeSpan.FromSeconds(2) }));
        if (pointAtHost) Assert.True(VeskPluginConfig.UsePromoHost(Rig.World, Server.Host, out var error), error);
        return Rig;
    }

    public string Url(string file) => Server.Host + "/" + file;

    public PluginManager Hub => PluginManager.Of(Rig.World);

    public Canvas MakeCanvas()
    {
        var canvas = Rig.World.CreateNode("Home").AddComponent<Canvas>();
        return canvas;
    }

    public int RequestsFor(string path) => Server.Requests.Count(r => r == path);

    /// <summary>Steps (with real time for the workers) until the list step has finished.</summary>
    public void WaitForList() => Rig.StepUntil(() => Hub.moreAppsThumb.readyToDisplay, "the list step finished");

    /// <summary>Steps until the thumbnail shows a picture.</summary>
    public Node Thumbnail()
    {
        Rig.StepUntil(() => Hub.moreAppsThumb.moreAppButtonImage is { Enabled: true, sprite: not null }, "the thumbnail shows");
        return Hub.moreAppsThumb.moreAppButton!;
    }

    public void Dispose()
    {
        Rig?.Dispose();
        if (!ownsHost) return;
        Server.Dispose();
        try { Directory.Delete(HostFolder, recursive: true); }
        catch (IOException) { }
    }
}
