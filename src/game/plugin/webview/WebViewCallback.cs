using Platform.Engine;
using Platform.Native;

namespace VeskPlugin.WebView;

/// <summary>
/// The game's side of the plugin's web view callback: the view asks it before following a link, and reports
/// a closed browser view through it. Both arrive on the frame loop.
/// </summary>
public class WebViewCallback : NativeProxy
{
    /// <summary>The native interface implemented.</summary>
    public const string INTERFACE = "com.vesk.tandry.WebViewCallback";

    private readonly World world;

    /// <summary>Told the result when a browser view closes.</summary>
    public Action<int>? closeBrowserHandler;

    /// <summary>Kept for a link handler; nothing on the native side calls it.</summary>
    public Action<string>? urlHandler;

    /// <summary>Asked before the view follows a link: the address to load, or null to stay.</summary>
    public Func<string, string?>? redirect;

    /// <summary>A callback that reports a closed browser view.</summary>
    public WebViewCallback(World world, Action<int> closeBrowserHandler) : base(INTERFACE)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.closeBrowserHandler = closeBrowserHandler;
    }

    /// <summary>A callback that keeps a link handler.</summary>
    public WebViewCallback(World world, Action<string>? urlHandler) : base(INTERFACE)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.urlHandler = urlHandler;
    }

    /// <summary>The browser view closed with <paramref name="result"/>.</summary>
    public void closeBrowserView(int result) => closeBrowserHandler?.Invoke(result);

    /// <summary>The view wants to follow <paramref name="url"/>: the answer is where to go instead, or null to stay.</summary>
    public string? redirectURL(string url)
    {
        world.Log.Debug("Redirecting to " + url);
        return redirect is null ? url : redirect(url);
    }

    /// <inheritdoc/>
    protected override object? Invoke(string method, object?[] args) => method switch
    {
        nameof(closeBrowserView) => Done(() => closeBrowserView(NativeArgs.Get<int>(args, 0, method))),
        nameof(redirectURL) => redirectURL(NativeArgs.Get<string>(args, 0, method) ?? ""),
        _ => throw new NativeException($"{INTERFACE} has no method \"{method}\""),
    };

    private static object? Done(Action action)
    {
        action();
        return null;
    }
}
