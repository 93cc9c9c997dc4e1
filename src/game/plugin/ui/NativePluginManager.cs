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

    private sealed class Cache
    {
        public NativeClass? _pluginClass;
        public NativeObject? _pluginInstance;
    }

    /// <summary>The plugin class of the current world, or null when it is not there (logged).</summary>
    public static NativeClass? PluginClass => ClassOf(Current);

    /// <summary>The plugin object of the current world, or null when it is not there (logged).</summary>
    public static NativeObject? PluginInstance => InstanceOf(Current);

    /// <summary>The plugin class of <paramref name="world"/>; see <see cref="PluginClass"/>.</summary>
    public static NativeClass? ClassOf(World world)
    {
        var cache = world.GetOrAddService(static _ => new Cache());
        if (cache._pluginClass is { } known) return known;
        var bridge = NativeBridge.Of(world);
        var found = bridge.FindClass(pluginName);
        if (found is null) return null;
        var player = bridge.FindClass(NativeBridge.PlayerClassName);
        var activity = player is null ? null : bridge.GetStatic(player, NativeBridge.CurrentActivityField);
        bridge.SetStatic(found, "mainActivity", activity);
        return cache._pluginClass = found;
    }

    /// <summary>The plugin object of <paramref name="world"/>; see <see cref="PluginInstance"/>.</summary>
    public static NativeObject? InstanceOf(World world)
    {
        var cache = world.GetOrAddService(static _ => new Cache());
        if (cache._pluginInstance is { } known) return known;
        if (ClassOf(world) is not { } found) return null;
        if (NativeBridge.Of(world).CallStatic(found, "getInstance") is not NativeObject made)
        {
            world.Log.Error($"{pluginName}.getInstance gave no plugin object");
            return null;
        }
        return cache._pluginInstance = made;
    }

    private static World Current => World.Current ?? throw new InvalidOperationException("no world is running on this thread");
}
