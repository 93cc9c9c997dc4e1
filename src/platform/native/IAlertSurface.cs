namespace Platform.Native;

/// <summary>
/// Where the desktop plugin's dialogs appear: the game's UI draws them as modal dialogs; tests record them
/// (<see cref="RecordedAlerts"/>). The surface calls <c>answered</c> with the player's choice, from
/// any thread; the plugin passes on the first answer only.
/// </summary>
public interface IAlertSurface
{
    /// <summary>Shows a dialog over the game.</summary>
    void Show(AlertRequest request, Action<string> answered);
}
