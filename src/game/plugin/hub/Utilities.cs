using System.Collections;
using Platform.Engine;

namespace VeskPlugin;

/// <summary>Helpers of the plugin library for code that has no component of its own.</summary>
public static class Utilities
{
    /// <summary>Starts a frame task on the current world's hub (made if needed); the handle stops it.</summary>
    public static TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return PluginManager.Instance.StartTask(routine);
    }
}
