using Platform.Engine;
using Platform.Native;

namespace VeskPlugin.UI;

/// <summary>
/// Finds the maker's native plugin for the dialogs: its class (handing it the running game as "mainActivity"
/// on first use) and its object (asked once through "getInstance"). Both are kept per world for its life; a
/// lookup that failed is tried again on the next use.
/// </summary>
public static class NativePluginManager
{
    /// <summary>The plugin's package.</summary>
    public const string packageName = "com.vesk.tandry";

    /// <summary>The plugin's native class.</summary>
    public const string pluginName = "com.vesk.tandry.VeskPlugin";

    // Its own cache type: the two managers keep what they found apart, each a service of the world.
    private sealed class Cache : NativePluginLookup.Cache;

    /// <summary>The plugin class of the current world, or null when it is not there (logged).</summary>
    public static NativeClass? PluginClass => ClassOf(NativePluginLookup.Current);

    /// <summary>The plugin object of the current world, or null when it is not there (logged).</summary>
    public static NativeObject? PluginInstance => InstanceOf(NativePluginLookup.Current);

    /// <summary>The plugin class of <paramref name="world"/>; see <see cref="PluginClass"/>.</summary>
    public static NativeClass? ClassOf(World world) =>
        NativePluginLookup.ClassOf(world, world.GetOrAddService(static _ => new Cache()), pluginName);

    /// <summary>The plugin object of <paramref name="world"/>; see <see cref="PluginInstance"/>.</summary>
    public static NativeObject? InstanceOf(World world) =>
        NativePluginLookup.InstanceOf(world, world.GetOrAddService(static _ => new Cache()), pluginName);
}
