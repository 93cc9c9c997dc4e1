using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin;

/// <summary>
/// Shows the cross-promotion thumbnail on the canvas of its own node, so a scene needs no code for it. With no
/// promo host set there is nothing to show, and the hub is not even woken for it.
/// </summary>
public class MoreAppsHandler : Component
{
    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (!VeskPluginConfig.Addresses(World).IsSet) return;
        PluginManager.Instance.moreAppsThumb.DisplayMoreAppsThumb(GetComponent<Canvas>());
    }
}
