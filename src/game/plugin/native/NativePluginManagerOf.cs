using Platform.Engine;
using Platform.Native;

namespace VeskPlugin;

/// <summary>
/// A finder of the maker's native plugin: its class (handing it the running game as "mainActivity" on first
/// use) and its object (asked once through "getInstance"), both kept per world for its life; a lookup that
/// failed is tried again on the next use. The dialogs and the web view each have a manager made from this one,
/// <typeparamref name="TManager"/>, whose finds are kept apart from the other's.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "the managers are reached by their own names, never by this generic one")]
public abstract class NativePluginManagerOf<TManager> where TManager : NativePluginManagerOf<TManager>
{
    /// <summary>The plugin's package.</summary>
    public const string packageName = "com.vesk.tandry";

    /// <summary>The plugin's native class.</summary>
    public const string pluginName = "com.vesk.tandry.VeskPlugin";

    private protected NativePluginManagerOf() { }

    // One cache type per manager: each is its own service of the world.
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
