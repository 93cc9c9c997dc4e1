using Platform.Engine;
using Platform.Native;

namespace VeskPlugin.WebView;

/// <summary>Turns each web view request into one call of the named method on the native plugin object.</summary>
public class AndroidWV
{
    private readonly World world;

    internal AndroidWV(World world) => this.world = world;

    /// <summary>"showBrowserView"(address, pixel scale, callback): a browser view shown at once.</summary>
    public void openWebView(string webURL, int pixelScale, Func<string, string?>? redir, Action<string>? handler) =>
        Call("showBrowserView", webURL, pixelScale, new WebViewCallback(world, handler) { redirect = redir });

    /// <summary>"loadWebView"(address, pixel shift, callback): a page loaded hidden, its links checked by <paramref name="redir"/>.</summary>
    public void loadWebView(string url, int pixelShift, Func<string, string?>? redir, Action<string>? handler) =>
        Call("loadWebView", url, pixelShift, new WebViewCallback(world, handler) { redirect = redir });

    /// <summary>"displayWebView"(): shows the loaded page.</summary>
    public void displayWebView() => Call("displayWebView");

    /// <summary>"closeWebView"(): closes the web view.</summary>
    public void closeWebView() => Call("closeWebView");

    /// <summary>"closeBrowserView"(callback): closes the browser view; <paramref name="closeBrowserHandler"/> hears its result.</summary>
    public void closeWebView(Action<int> closeBrowserHandler) =>
        Call("closeBrowserView", new WebViewCallback(world, closeBrowserHandler));

    private void Call(string method, params object?[] args)
    {
        if (NativePluginManager.InstanceOf(world) is { } plugin) NativeBridge.Of(world).Call(plugin, method, args);
    }
}
