using Platform.Engine;
using Platform.UI;
using VeskPlugin;

/// <summary>Shows the cross-promotion thumbnail on the canvas of its own node, so a scene needs no code for it.</summary>
public class MoreAppsHandler : Component
{
    /// <inheritdoc/>
    protected override void OnStart() => PluginManager.Instance.moreAppsThumb.DisplayMoreAppsThumb(GetComponent<Canvas>());
}
