namespace Platform.Native;

/// <summary>
/// Where the desktop plugin's web view appears: the in-game web panel; tests record it
/// (<see cref="RecordedWebView"/>).
/// </summary>
public interface IWebViewSurface
{
    /// <summary>Loads a page into the web view, still hidden; every link on it is checked before it is followed.</summary>
    void Load(string url, int pixelShift, LinkCheck beforeFollowing);

    /// <summary>Shows the loaded web view over the game.</summary>
    void Display();

    /// <summary>Closes the web view.</summary>
    void Close();

    /// <summary>Opens a page in a browser view over the game at once.</summary>
    void ShowBrowser(string url, int pixelScale, LinkCheck beforeFollowing);

    /// <summary>Closes the browser view; <paramref name="closed"/> gets its result code.</summary>
    void CloseBrowser(Action<int> closed);
}
