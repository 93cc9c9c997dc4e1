using Platform.Engine;

namespace VeskPlugin.WebView;

/// <summary>What the game calls for the web view: load a page hidden, show it, close it.</summary>
public class WebViewManager
{
    /// <summary>The native side of the web view.</summary>
    public AndroidWV webView;

    /// <summary>A handler of <see cref="webViewClosed"/>.</summary>
    public delegate void WebViewClosed(bool status);

    private WebViewClosed? closedHandlers;

    /// <summary>Kept for subscribers; it is never raised (the hub's own event is the one in use).</summary>
    public event WebViewClosed? webViewClosed
    {
        add => closedHandlers += value;
        remove => closedHandlers -= value;
    }

    internal WebViewManager(World world) => webView = new AndroidWV(world);

    /// <summary>Loads <paramref name="webURL"/> hidden; <paramref name="redir"/> decides about every link on it.</summary>
    public void loadWebView(string webURL, Func<string, string?>? redir, Action<string>? handler) =>
        webView.loadWebView(webURL, 0, redir, handler);

    /// <summary>Shows the loaded page over the game.</summary>
    public void displayWebView() => webView.displayWebView();

    /// <summary>Closes the web view.</summary>
    public void closeWebView() => webView.closeWebView();
}
