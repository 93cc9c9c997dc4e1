using VeskPlugin.WebView;

namespace VeskPlugin.MoreApps;

/// <summary>
/// The cross-promotion thumbnail. So far only the way its web view closes is here: the close asks the native
/// side to shut the view and leaves a note that the hub turns into its web-view-closed event on the next
/// frame. The list, the rotation and the button itself are not built yet.
/// </summary>
public class MoreAppsThumb
{
    private readonly WebViewManager webView;

    /// <summary>Set when the web view was closed by a link; the hub clears it every frame.</summary>
    public bool moreAppsClose;

    internal MoreAppsThumb(WebViewManager webView) => this.webView = webView;

    /// <summary>Closes the native web view and leaves the note for the hub.</summary>
    public void CloseWebView()
    {
        webView.closeWebView();
        moreAppsClose = true;
    }
}
