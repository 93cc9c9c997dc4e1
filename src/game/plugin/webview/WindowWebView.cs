using System.Numerics;
using Platform.Engine;
using Platform.Native;
using Platform.Os;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.WebView;

/// <summary>
/// The desktop plugin's web view as the in-game web panel (<see cref="WebViewUI"/>): a page is loaded hidden and
/// shown when asked. The promo host's own pages are drawn in the panel; of any other address it shows the address
/// alone, as plain text. Every link followed, the page's own address too, waits for the game's <see cref="LinkCheck"/>
/// and goes only where the game answers, inside the panel: nothing leaves the game from here, so a link outside
/// goes only through the game, which closes the view and asks the grown-up first. The close button closes the view.
/// </summary>
public sealed class WindowWebView(World world) : IWebViewSurface
{
    private WebViewUI? panel;
    private Label? address, status;
    private LinkCheck? check;
    private bool browser;
    private Node? open, links;
    private int loads;

    /// <summary>The page loaded, or null.</summary>
    public string? Page { get; private set; }

    /// <summary>True while the panel shows.</summary>
    public bool IsVisible => panel is { IsDestroyed: false } p && p.IsOpen;

    /// <summary>The panel, built on first use.</summary>
    public WebViewUI Panel => panel is { IsDestroyed: false } p ? p : Build();

    /// <inheritdoc/>
    public void Load(string url, int pixelShift, LinkCheck beforeFollowing) => Open(url, beforeFollowing, show: false);

    /// <inheritdoc/>
    public void ShowBrowser(string url, int pixelScale, LinkCheck beforeFollowing) => Open(url, beforeFollowing, show: true);

    /// <inheritdoc/>
    public void Display()
    {
        if (Page is null)
        {
            world.Log.Warn("web view: nothing loaded to display");
            return;
        }
        Panel.OpenWebView();
    }

    /// <inheritdoc/>
    public void Close()
    {
        Page = null;
        check = null;
        browser = false;
        if (panel is { IsDestroyed: false } p && p.IsOpen) p.CloseWebView();
    }

    /// <inheritdoc/>
    public void CloseBrowser(Action<int> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        bool wasOpen = browser && IsVisible;
        Close();
        closed(wasOpen ? 1 : 0);
    }

    /// <summary>The promotion page drawn in the panel, or null while it shows only an address.</summary>
    public PromoPage? Shown { get; private set; }

    /// <summary>
    /// A link of the page drawn in the panel, tapped: the game decides first; a link it lets through is loaded
    /// in the panel when it is another page of the promo host, else offered to the browser.
    /// </summary>
    public bool FollowLink(string link)
    {
        if (check is not { } ask || link is null) return false;
        ask(link, answer =>
        {
            if (check != ask || answer is null) return; // closed, replaced, or kept in the game
            Open(answer, ask, show: IsVisible);
        });
        return true;
    }

    /// <summary>
    /// The panel's "open" tap on a page it cannot draw: following the page's address, checked with the game like
    /// any link. The panel never opens anything outside the game by itself: a link leaves only when the game's
    /// check catches it, which closes the view and asks the grown-up first.
    /// </summary>
    public bool FollowLink()
    {
        if (check is not { } ask || Page is not { } link) return false;
        SetStatus(Words("web.asking"));
        ask(link, answer =>
        {
            if (check != ask) return; // closed, replaced, or caught by the game while the answer was on its way
            if (answer is null)
            {
                SetStatus(Words("web.stays"));
                return;
            }
            Open(answer, ask, show: IsVisible);
            if (Shown is null && !IsPromoPage(answer)) SetStatus(Words("web.cannot-show"));
        });
        return true;
    }

    private void Open(string url, LinkCheck beforeFollowing, bool show)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(beforeFollowing);
        Page = url;
        check = beforeFollowing;
        browser = show;
        var p = Panel;
        if (address is not null) address.text = url;
        SetStatus("");
        ShowPage(null);
        if (IsPromoPage(url)) p.StartTask(Fetch(url, ++loads));
        if (show) p.OpenWebView();
        world.Log.Info($"web view: {url} {(show ? "shown" : "loaded, hidden")}");
    }

    // Only the promo host's own pages are read into the panel; any other address stays an address.
    private bool IsPromoPage(string url) => VeskPluginConfig.Addresses(world).IsOwnPage(url);

    private System.Collections.IEnumerator Fetch(string url, int load)
    {
        var request = Platform.Net.HttpService.Of(world).Get(url, PromoPage.MaxChars);
        yield return Wait.Until(() => request.IsDone);
        if (load != loads || Page != url) yield break;
        if (request.Error is { } error)
        {
            world.Log.Info($"web view: {error}");
            SetStatus(Words("web.load-failed"));
            yield break;
        }
        if (PromoPage.Parse(request.Text ?? "", out var why) is not { } page)
        {
            world.Log.Warn($"web view: {url} is not a page: {why}");
            SetStatus(Words("web.show-failed"));
            yield break;
        }
        ShowPage(page);
    }

    private void ShowPage(PromoPage? page)
    {
        Shown = page;
        if (links is { IsDestroyed: false }) world.DestroyImmediate(links);
        links = null;
        open?.SetActive(page is null);
        // A page's title stands large at the top; a bare address sits in the middle, as before.
        Place(address, page is null ? new Vector2(0, 60) : new Vector2(0, 170), page is null ? 30 : 52);
        if (address is not null) address.bold = false;
        Place(status, page is null ? new Vector2(0, -150) : new Vector2(0, 20), 24, page is null ? 60 : 200);
        if (page is null || panel?.webPanel is not { } root) return;
        if (address is not null) address.text = page.Title;
        if (address is not null) address.bold = true;
        SetStatus(string.Join("\n", page.Lines));
        status!.fontSize = 30;
        links = world.CreateNode("Links", root);
        links.AddComponent<RectTransform>().sizeDelta = new Vector2(1000, 120);
        links.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -250);
        float width = 320, gap = 30, x0 = -(page.Links.Count - 1) * (width + gap) / 2;
        for (int i = 0; i < page.Links.Count; i++)
        {
            var (label, target) = page.Links[i];
            var button = world.CreateNode("Link" + i, links);
            var rt = button.AddComponent<RectTransform>();
            rt.anchoredPosition = new Vector2(x0 + i * (width + gap), 0);
            rt.sizeDelta = new Vector2(width, 90);
            var picture = button.AddComponent<Image>();
            if (world.GetService<Platform.Assets.Resources>() is { } resources) picture.sprite = resources.LoadSprite("ui/button-pill");
            button.AddComponent<Button>().AddListener(() => FollowLink(target));
            var text = Text(button, "Label", Vector2.Zero, new Vector2(width - 20, 80), 26, label);
            text.bold = true;
            text.color = Color.White;
        }
    }

    private static void Place(Label? label, Vector2 at, float fontSize, float height = 120)
    {
        if (label is null) return;
        label.fontSize = fontSize;
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(1000, height);
    }

    private string Words(string key) => Localization.LocalizationManager.Of(world).Text(key);

    private void SetStatus(string text)
    {
        if (status is not null) status.text = text;
    }

    // One node kept across scenes: the panel, its own canvas over the game, and what stands for the page.
    private WebViewUI Build()
    {
        var root = new Node(world, "WebView");
        var canvas = world.CreateNode("Canvas", root).AddComponent<Canvas>();
        canvas.sortingOrder = 150;
        var made = root.AddComponent<WebViewUI>();
        made.canvas = canvas;
        world.Attach(root);
        world.KeepAcrossLoads(root);
        panel = made;
        var page = made.webPanel!;
        address = Text(page, "Address", new Vector2(0, 60), new Vector2(1000, 120), 30, "");
        status = Text(page, "Status", new Vector2(0, -150), new Vector2(1000, 60), 24, "");
        var title = Text(made.buttonStrip!, "Title", new Vector2(0, 0), new Vector2(600, WebViewUI.STRIP), 26, Words("web.title"));
        title.bold = true;
        title.color = Color.White;
        open = world.CreateNode("Open", page);
        var rt = open.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(0, -60);
        rt.sizeDelta = new Vector2(320, 90);
        var picture = open.AddComponent<Image>();
        if (world.GetService<Platform.Assets.Resources>() is { } resources) picture.sprite = resources.LoadSprite("ui/button-pill");
        open.AddComponent<Button>().AddListener(() => FollowLink());
        var openLabel = Text(open, "Label", Vector2.Zero, new Vector2(300, 80), 28, Words("web.open"));
        openLabel.bold = true;
        openLabel.color = Color.White;
        made.webViewClosed += _ =>
        {
            Page = null;
            check = null;
            ShowPage(null);
        };
        return made;
    }

    private Label Text(Node parent, string name, Vector2 at, Vector2 size, float fontSize, string text)
    {
        var n = world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var label = n.AddComponent<Label>();
        // Addresses, titles and lines come from outside: every label of the panel shows its text as written.
        label.richText = false;
        label.fontSize = fontSize;
        label.text = text;
        label.color = new Color(0.17f, 0.13f, 0.25f);
        return label;
    }
}
