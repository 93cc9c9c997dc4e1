using System.Collections;
using Platform.Engine;
using VeskPlugin.Ads;
using VeskPlugin.Localization;
using VeskPlugin.MoreApps;
using VeskPlugin.UI;
using VeskPlugin.WebView;

namespace VeskPlugin;

/// <summary>
/// The plugin library's one entry point: a component on a node of its own that lives as long as its world,
/// owns one of each service, runs the library's frame tasks, and turns the thumbnail's note that its web view
/// closed into <see cref="webViewClosed"/> on the frame loop. There is one per world; a second one removes
/// its own node when it is created.
/// </summary>
public class PluginManager : Component
{
    /// <summary>The plugin library's version.</summary>
    public const float version = 1.1f;

    /// <summary>The name of the node the hub makes for itself.</summary>
    public const string NODE_NAME = "VeskPlugin";

    // The registered hub, kept per world so two worlds never share one.
    internal sealed class Shared
    {
        public PluginManager? instance;
    }

    /// <summary>A slot for a character's lock; the hub neither sets nor reads it.</summary>
    public Airport.CharacterLock? lockCharacter;

    private UIManager? _ui;
    private PlayerInfo? _playerInfo;
    private WebViewManager? _webView;
    private AdManager? _adManager;
    private MoreAppsThumb? _moreAppsThumb;
    private LocalizationManager? _localization;

    /// <summary>A handler of <see cref="webViewClosed"/>.</summary>
    public delegate void WebViewClosed(bool status);

    /// <summary>Raised on the frame loop after the promotion web view was closed.</summary>
    public event WebViewClosed? webViewClosed;

    /// <summary>Native dialogs, the parental gate and the rate-us dialog.</summary>
    public UIManager ui => _ui ?? throw NotTheHub();

    /// <summary>The launch and device record.</summary>
    public PlayerInfo playerInfo => _playerInfo ?? throw NotTheHub();

    /// <summary>The native web view.</summary>
    public WebViewManager webView => _webView ?? throw NotTheHub();

    /// <summary>Rewarded and interstitial ads; started by the game manager once consent is known.</summary>
    public AdManager AdManager => _adManager ?? throw NotTheHub();

    /// <summary>The cross-promotion thumbnail.</summary>
    public MoreAppsThumb moreAppsThumb => _moreAppsThumb ?? throw NotTheHub();

    /// <summary>The key-to-text table.</summary>
    public LocalizationManager localization => _localization ?? throw NotTheHub();

    /// <summary>The hub of the world running on this thread, made on first use.</summary>
    public static PluginManager Instance =>
        World.Current is { } w ? Of(w) : throw new InvalidOperationException("no world is running on this thread");

    /// <summary>
    /// The hub of <paramref name="world"/>. When there is none, a node named "VeskPlugin" is made with a hub
    /// on it; the hub registers itself and starts its services inside that call.
    /// </summary>
    public static PluginManager Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shared = SharedOf(world);
        if (IsLive(shared.instance)) return shared.instance!;
        world.CreateNode(NODE_NAME).AddComponent<PluginManager>();
        return shared.instance ?? throw new InvalidOperationException("the plugin hub did not start (see the log)");
    }

    /// <summary>The library's logging hook: it writes nothing.</summary>
    public static new void Log(string logMessage) { }

    /// <summary>Runs <paramref name="action"/> at once in a frame task on the hub; the task ends one frame later.</summary>
    public TaskHandle RunAsTask(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartTask(RunOnce(action));
    }

    /// <summary>The first active UI canvas among the world's objects, roots in order, depth first; null when none.</summary>
    public Platform.UI.Canvas? FetchCanvas()
    {
        foreach (var root in World.Roots)
            if (root.GetComponentInChildren<Platform.UI.Canvas>() is { } canvas) return canvas;
        return null;
    }

    /// <summary>A new asset-bundle loader for the server at <paramref name="uri"/>; the hub keeps no hold of it.</summary>
    public AssetManager GetAssetManager(string uri) => new(World, uri);

    private static IEnumerator RunOnce(Action action)
    {
        action();
        yield return null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var shared = SharedOf(World);
        if (IsLive(shared.instance) && shared.instance != this)
        {
            World.Log.Debug($"a plugin hub already runs on '{shared.instance!.Node.Path}'; '{Node.Path}' is removed", Node);
            World.Destroy(Node);
            return;
        }
        // Registered before the services start: they may start tasks on the hub or ask for it.
        shared.instance = this;
        World.KeepAcrossLoads(Node);
        _localization = LocalizationManager.Of(World);
        _ui = new UIManager(World);
        _playerInfo = PlayerInfo.Of(World);
        _webView = new WebViewManager(World);
        _moreAppsThumb = new MoreAppsThumb(this, _webView);
        _adManager = new AdManager(this); // not started: that waits for consent
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Tasks start only on an enabled hub, so the promotion list's refresh begins here, still inside Instance.
        if (_moreAppsThumb is { Started: false } thumb) thumb.Refresh();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_moreAppsThumb is not { moreAppsClose: true } thumb) return;
        thumb.moreAppsClose = false;
        webViewClosed?.Invoke(true);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var shared = SharedOf(World);
        if (shared.instance == this) shared.instance = null;
    }

    private static Shared SharedOf(World world) => world.GetOrAddService(static _ => new Shared());

    private static bool IsLive(PluginManager? hub) => hub is { IsDestroyed: false } && !hub.Node.IsDestroying;

    private InvalidOperationException NotTheHub() => new($"the plugin manager on '{Node.Path}' is not the world's hub: use PluginManager.Instance");
}
