using Platform.Engine;
using Platform.Native;

namespace VeskPlugin.UI;

/// <summary>Turns each dialog request into one call of the named method on the native plugin object, with a fresh callback.</summary>
public class AndroidUI
{
    private readonly World world;

    internal AndroidUI(World world) => this.world = world;

    /// <summary>"showDialog"(title, message, buttons…; callback).</summary>
    public void showDialog(string[] strings, Action<string>? handler) => Call("showDialog", strings, Callback(handler));

    /// <summary>"showParentalDialog"(texts; callback).</summary>
    public void showParentalDialog(string[] strings, Action<string>? handler) => Call("showParentalDialog", strings, Callback(handler));

    /// <summary>"showConsentDialog"(service address, privacy address; callback).</summary>
    public void showConsentDialog(string serviceUrl, string privacyUrl, Action<string>? handler) =>
        Call("showConsentDialog", serviceUrl, privacyUrl, Callback(handler));

    /// <summary>"showConsentUpdateDialog"(address, status; callback).</summary>
    public void showConsentUpdateDialog(string url, string status, Action<string>? handler) =>
        Call("showConsentUpdateDialog", url, status, Callback(handler));

    private DialogCallback Callback(Action<string>? handler) => new(world, handler);

    private void Call(string method, params object?[] args)
    {
        if (NativePluginManager.InstanceOf(world) is { } plugin) NativeBridge.Of(world).Call(plugin, method, args);
    }
}
