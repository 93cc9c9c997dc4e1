using Platform.Engine;

namespace Platform.Native;

/// <summary>
/// A web view surface that draws nothing: it keeps the page it was given, whether it is shown, and a line for
/// every request, and lets a test follow a link the way a player's tap on the page would.
/// </summary>
public sealed class RecordedWebView(Log? log = null) : IWebViewSurface
{
    private readonly List<string> events = [];
    private LinkCheck? check;

    /// <summary>The page loaded, or null when closed.</summary>
    public string? Page { get; private set; }

    /// <summary>True while the page is shown over the game.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>True when the page is in a browser view rather than the hidden-then-shown web view.</summary>
    public bool IsBrowser { get; private set; }

    /// <summary>The int argument the page was loaded with.</summary>
    public int PixelArgument { get; private set; }

    /// <summary>Every request and link, in order: "load URL", "display", "close", "follow LINK", "go ADDRESS", "stay".</summary>
    public IReadOnlyList<string> Events => events;

    /// <inheritdoc/>
    public void Load(string url, int pixelShift, LinkCheck beforeFollowing) => Open(url, pixelShift, beforeFollowing, browser: false);

    /// <inheritdoc/>
    public void ShowBrowser(string url, int pixelScale, LinkCheck beforeFollowing) => Open(url, pixelScale, beforeFollowing, browser: true);

    /// <inheritdoc/>
    public void Display()
    {
        events.Add("display");
        if (Page is null) { log?.Warn("web view: nothing loaded to display"); return; }
        IsVisible = true;
    }

    /// <inheritdoc/>
    public void Close()
    {
        events.Add("close");
        Page = null;
        IsVisible = IsBrowser = false;
        check = null;
    }

    /// <inheritdoc/>
    public void CloseBrowser(Action<int> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        bool wasOpen = IsBrowser;
        Close();
        closed(wasOpen ? 1 : 0);
    }

    /// <summary>
    /// A tap on a link of the page: the link is checked, and on the answer (in a later frame) the page goes
    /// where it says, or stays. False when no page is loaded.
    /// </summary>
    public bool FollowLink(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (check is not { } ask || Page is null) return false;
        events.Add("follow " + link);
        ask(link, answer =>
        {
            if (check != ask) return; // closed or replaced while the answer was on its way
            if (answer is null) { events.Add("stay"); return; }
            events.Add("go " + answer);
            Page = answer;
        });
        return true;
    }

    private void Open(string url, int argument, LinkCheck beforeFollowing, bool browser)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(beforeFollowing);
        events.Add((browser ? "browse " : "load ") + url);
        Page = url;
        PixelArgument = argument;
        check = beforeFollowing;
        IsBrowser = browser;
        IsVisible = browser;
        log?.Info($"web view: {url} {(browser ? "shown" : "loaded, hidden")} (recorded, not drawn)");
    }
}
