using Platform.Engine;
using Platform.Native;
using Platform.Os;
using Platform.Render;
using VeskPlugin;
using VeskPlugin.UI;

namespace App;

/// <summary>
/// The services of the world that reach outside the game: the operating system, the native plugin's desktop
/// stand-in with its alerts and web view drawn in the game's UI, the game's own dialogs, and the plugin hub,
/// which records this launch as it starts.
/// </summary>
public static class AppServices
{
    /// <summary>Names the program that opens links outside the game; set but empty, no link leaves it.</summary>
    public const string UrlOpenerVariable = "SKYPORT_URL_OPENER";

    /// <summary>"1" or "0" (also true / false, yes / no) forces the network check's answer.</summary>
    public const string OnlineVariable = "SKYPORT_ONLINE";

    /// <summary>The folder of packed files read as they are, inside the assets folder.</summary>
    public const string StreamingFolder = "streaming";

    /// <summary>
    /// Registers the services on <paramref name="world"/> (after its preference store), points the promotion
    /// addresses at <paramref name="promoHost"/> when one is given, and starts the hub.
    /// </summary>
    public static void Install(World world, bool headless, string dataDir, string assets, string? promoHost = null, bool? offline = null, string? cacheDir = null)
    {
        var app = new AppInfo(GameIdentity.ProductName, GameIdentity.Version, GameIdentity.Identifier)
        {
            DataPath = dataDir,
            CachePath = cacheDir,
            StreamingAssetsPath = Path.Combine(assets, StreamingFolder),
        };
        Uri? promo = null;
        if (!string.IsNullOrWhiteSpace(promoHost))
        {
            if (VeskPluginConfig.UsePromoHost(world, promoHost, out var error)) promo = VeskPluginConfig.Addresses(world).Host;
            else world.Log.Error(error + "; the game plays without promotions");
        }
        var os = new SystemServices(world, app, Settings(headless, Environment.GetEnvironmentVariable, world.Log, promo, offline));
        world.SetService(os);
        // Pictures and clips that arrive at run time are read by the desktop's codecs.
        world.SetService<IPictureDecoder>(new Desktop.Imaging.SkiaPictureDecoder());

        var bridge = NativeBridge.Of(world);
        // Drawn in the game's UI, in a window or headless alike, so scripted runs and the monkey play them too.
        var alerts = new WindowAlerts(world);
        var webView = new VeskPlugin.WebView.WindowWebView(world);
        world.SetService(alerts);
        world.SetService(webView);
        bridge.Register(new DesktopPlugin(NativePluginManager.pluginName, bridge, alerts, webView));
        world.SetService<IGameDialogs>(new DrawnGameDialogs(world));

        os.Network.Check();
        PluginManager.Of(world);
    }

    /// <summary>
    /// The OS settings from the environment. In a window, links open with the desktop's opener and the network is
    /// checked; a headless run opens none and counts as offline unless told, so tests, scripted runs and replays
    /// never start a browser and play the same on any machine. A promo host, asked for on purpose, is what the
    /// network check then asks, headless too. <paramref name="offline"/>, when given, says whether the network counts
    /// as offline when no promo host is given (unless told: when headless).
    /// </summary>
    public static SystemSettings Settings(bool headless, Func<string, string?> environment, Log log, Uri? promoHost = null, bool? offline = null)
    {
        var opener = environment(UrlOpenerVariable) ?? (headless ? null : SystemSettings.DesktopUrlOpener());
        bool? forced = (offline ?? headless) && promoHost is null ? false : null;
        switch (environment(OnlineVariable)?.Trim().ToLowerInvariant())
        {
            case null or "": break;
            case "1" or "true" or "yes": forced = true; break;
            case "0" or "false" or "no": forced = false; break;
            case var other:
                log.Warn($"{OnlineVariable}=\"{other}\" is neither 1 nor 0; it is ignored");
                break;
        }
        return new SystemSettings
        {
            UrlOpener = string.IsNullOrWhiteSpace(opener) ? null : opener,
            Network = promoHost is null
                ? new ReachabilitySettings { Forced = forced, ProbeHost = GameIdentity.ReachabilityProbe }
                : new ReachabilitySettings { Forced = forced, ProbeHost = promoHost.Host, ProbePort = promoHost.Port },
        };
    }
}
