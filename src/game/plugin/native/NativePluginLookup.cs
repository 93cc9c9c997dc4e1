using Platform.Engine;
using Platform.Native;

namespace VeskPlugin;

/// <summary>
/// The one lookup of the maker's native plugin behind both plugin managers (dialogs and web view): its class,
/// handed the running game as "mainActivity" on first use, and its object, asked once through "getInstance".
/// Each manager keeps its own cache, a service of the world; a lookup that failed is tried again next time.
/// </summary>
internal static class NativePluginLookup
{
    /// <summary>What one manager has found in one world.</summary>
    internal abstract class Cache
    {
        public NativeClass? pluginClass;
        public NativeObject? pluginInstance;
    }

    public static NativeClass? ClassOf(World world, Cache cache, string pluginName)
    {
        if (cache.pluginClass is { } known) return known;
        var bridge = NativeBridge.Of(world);
        var found = bridge.FindClass(pluginName);
        if (found is null) return null;
        var player = bridge.FindClass(NativeBridge.PlayerClassName);
        var activity = player is null ? null : bridge.GetStatic(player, NativeBridge.CurrentActivityField);
        bridge.SetStatic(found, "mainActivity", activity);
        return cache.pluginClass = found;
    }

    public static NativeObject? InstanceOf(World world, Cache cache, string pluginName)
    {
        if (cache.pluginInstance is { } known) return known;
        if (ClassOf(world, cache, pluginName) is not { } found) return null;
        if (NativeBridge.Of(world).CallStatic(found, "getInstance") is not NativeObject made)
        {
            world.Log.Error($"{pluginName}.getInstance gave no plugin object");
            return null;
        }
        return cache.pluginInstance = made;
    }

    public static World Current => World.Current ?? throw new InvalidOperationException("no world is running on this thread");
}
