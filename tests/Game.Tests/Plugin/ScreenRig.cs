using Platform.Assets;
using Platform.Engine;
using Platform.Input;
using Platform.Native;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin;
using VeskPlugin.UI;
using VeskPlugin.WebView;

namespace Game.Tests.Plugin;

/// <summary>
/// A plugin rig whose dialogs are drawn: the game's resources, the gate and the popup from their templates,
/// the desktop plugin's alerts and web panel in the UI. Taps land on a node's centre on screen.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public readonly PluginRig Rig;
    public readonly Resources Resources;
    public readonly WindowAlerts Alerts;
    public readonly WindowWebView WebView;

    /// <param name="dataDir">a data folder to keep (another rig's, for a restart), or null for a fresh one removed at the end</param>
    public ScreenRig(string? assetRoot = null, string? dataDir = null)
    {
        Rig = new PluginRig(dataDir, plugin: false);
        Resources = new Resources(World, assetRoot ?? Resources.LocateAssetRoot()!, new ComponentCatalog().Add(Game.GameComponents.All));
        World.SetService(Resources);
        Alerts = new WindowAlerts(World);
        WebView = new WindowWebView(World);
        Rig.Bridge.Register(new DesktopPlugin(VeskPlugin.UI.NativePluginManager.pluginName, Rig.Bridge, Alerts, WebView));
        World.SetService<IGameDialogs>(new DrawnGameDialogs(World));
    }

    public World World => Rig.World;

    public PluginManager Hub => PluginManager.Of(World);

    public IEnumerable<string> Errors => Rig.Errors;

    public void Step(int frames = 1) => Rig.Step(frames);

    public Node Root(string name) => World.Roots.Single(r => r.Name == name && !r.IsDestroying);

    public bool HasRoot(string name) => World.Roots.Any(r => r.Name == name && !r.IsDestroying);

    /// <summary>A pointer down on the node's centre, then up a frame later.</summary>
    public void Tap(Node node)
    {
        var at = UISystem.Locate(node)?.ScreenCenter ?? throw new InvalidOperationException($"{node.Path} is on no canvas");
        Tap(at);
    }

    public void Tap(Vector2 screen)
    {
        World.Input.Enqueue(new PointerEvent(0, screen, PointerPhase.Down));
        Step();
        World.Input.Enqueue(new PointerEvent(0, screen, PointerPhase.Up));
        Step();
    }

    public void Dispose() => Rig.Dispose();
}
