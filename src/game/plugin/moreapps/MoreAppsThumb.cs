using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Platform.Engine;
using Platform.Net;
using Platform.Os;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.WebView;

namespace VeskPlugin.MoreApps;

/// <summary>
/// The cross-promotion thumbnail: a square button in a corner that shows one of the maker's other apps. The
/// list comes from the promo content host and is cached in MoreApps/XmlForThumbs/moreApps.xml, fetched again
/// only when the host's version file changes; a new list replaces the cached one only once it has arrived
/// whole and reads well, and only then is its version kept. The apps take turns by weight; a tap that passes
/// the parental gate shows the app's page in the web view and moves the turn on. With no promo host set,
/// nothing is asked of the network and nothing shows.
/// </summary>
public class MoreAppsThumb
{
    /// <summary>The rotation position in the preference store.</summary>
    public const string KEY_INDEX = "index";

    /// <summary>The cached list's version in the preference store.</summary>
    public const string KEY_VERSION = "version";

    /// <summary>The folder of the cached list, inside <see cref="localMoreAppsPath"/>.</summary>
    public const string XML_FOLDER = "XmlForThumbs";

    /// <summary>The cached list's file name.</summary>
    public const string XML_FILE = "moreApps.xml";

    /// <summary>The most bytes a list may hold.</summary>
    public const long MaxListBytes = 256 << 10;

    /// <summary>The most bytes a version file may hold.</summary>
    public const long MaxVersionBytes = 256;

    /// <summary>The largest weight an entry may have; more would only make the rotation array huge.</summary>
    public const int MaxPriority = 100;

    private const string MoreAppsFolder = "MoreApps";

    /// <summary>The root element of a list.</summary>
    public const string ListRoot = "LOAD";

    private readonly PluginManager hub;
    private readonly WebViewManager webView;
    private readonly World world;
    private TaskHandle? downloading;
    private string? pendingVersion;
    private bool gateOpen;
    private int generation;

    /// <summary>The persistent storage folder followed by "/MoreApps".</summary>
    public string localMoreAppsPath = "";

    /// <summary>The promotion page of the entry on display.</summary>
    public string url = "";

    /// <summary>The store link caught in the web view, opened after it closes.</summary>
    public string targetUrl = "";

    /// <summary>The loaded list.</summary>
    public XmlFile? xmlDoc;

    /// <summary>The entries that can be shown, in file order.</summary>
    public List<XmlContent> xmlContents = [];

    /// <summary>The sum of the entries' weights.</summary>
    public int totalDisplay;

    /// <summary>The rotation slots, each the place in <see cref="xmlContents"/> of the entry it shows.</summary>
    public int[] priorities = [];

    /// <summary>The version file differed from the stored version in this run.</summary>
    public bool versionIncreased;

    /// <summary>The list step has finished (also when it failed).</summary>
    public bool readyToDisplay;

    /// <summary><see cref="targetUrl"/> waits to be opened.</summary>
    public bool canShow;

    /// <summary>The thumbnail's node, "MoreApps".</summary>
    public Node? moreAppButton;

    /// <summary>The thumbnail's button.</summary>
    public Button? moreAppButtonComp;

    /// <summary>The thumbnail's picture.</summary>
    public Image? moreAppButtonImage;

    /// <summary>The canvas that holds the thumbnail.</summary>
    public Canvas? canvas;

    /// <summary>The last picture downloaded.</summary>
    public Sprite? buttonThumbSprite;

    /// <summary>Set when the web view was closed by a link; the hub clears it every frame.</summary>
    public bool moreAppsClose;

    /// <summary>A handler of <see cref="moreAppsButtonClickedHandler"/>.</summary>
    public delegate void MoreAppsButtonClicked();

    /// <summary>Raised on every tap of the thumbnail.</summary>
    public event MoreAppsButtonClicked? moreAppsButtonClickedHandler;

    internal MoreAppsThumb(PluginManager hub, WebViewManager webView)
    {
        this.hub = hub;
        this.webView = webView;
        world = hub.World;
        // Once, here: every thumbnail made later shares this one subscription.
        hub.webViewClosed += WebViewClosed;
        if (Storage is { } storage)
        {
            localMoreAppsPath = Path.Combine(storage.Root, MoreAppsFolder);
            if (!Directory.Exists(localMoreAppsPath))
            {
                world.Log.Debug("Directory was not present");
                TryCreate(localMoreAppsPath);
            }
        }
        // The list step starts when the hub is enabled, a moment later inside the same creation call.
    }

    /// <summary>True once the list step was started for this run.</summary>
    public bool Started { get; private set; }

    private StorageFolder? Storage =>
        SystemServices.Of(world).App.DataPath is { Length: > 0 } data ? new StorageFolder(data) : null;

    private PromoAddresses Promo => VeskPluginConfig.Addresses(world);

    /// <summary>
    /// Starts the list step again for the promo host now set (the settings may set it after the hub started).
    /// With no host the step ends at once with no list, asking nothing of the network.
    /// </summary>
    public void Refresh()
    {
        Started = true;
        downloading?.Stop();
        generation++;
        readyToDisplay = false;
        versionIncreased = false;
        pendingVersion = null;
        xmlDoc = null;
        xmlContents = [];
        totalDisplay = 0;
        priorities = [];
        // A thumbnail of the list before goes until the new list says what to show.
        if (moreAppButtonImage is { IsDestroyed: false } shown) shown.Enabled = false;
        if (!Promo.IsSet || Storage is null)
        {
            readyToDisplay = true;
            return;
        }
        downloading = hub.StartTask(DownloadData());
    }

    /// <summary>The list step: version check, then the cached or a fresh list.</summary>
    public IEnumerator DownloadData()
    {
        yield return IsVersionIncreased();
        yield return DownloadXmlData();
        readyToDisplay = true;
    }

    /// <summary>Fetches the version file and compares it with the stored one; the new one is kept only with its list.</summary>
    public IEnumerator IsVersionIncreased()
    {
        if (Promo.VERSION_URL is not { } address) yield break;
        var request = HttpService.Of(world).Get(address, MaxVersionBytes);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is { } error)
        {
            world.Log.Debug("Error");
            world.Log.Info($"more apps: no version file ({error}); the cached list stays");
            yield break;
        }
        string v = request.Text ?? "";
        string s = Prefs?.GetString(KEY_VERSION, "0.0") ?? "0.0";
        world.Log.Debug("versionInfo = " + v + " currentVersion = " + s);
        if (v == s) yield break;
        world.Log.Debug("version not matched - download xml");
        pendingVersion = v;
        versionIncreased = true;
    }

    /// <summary>Reads the cached list, or fetches, checks and caches a fresh one.</summary>
    public IEnumerator DownloadXmlData()
    {
        string folder = Path.Combine(localMoreAppsPath, XML_FOLDER);
        string file = Path.Combine(folder, XML_FILE);
        bool cached = IsFilePresent(XML_FILE, folder);
        if (cached && !versionIncreased)
        {
            if (TryReadCached(file)) yield break;
            world.Log.Warn($"more apps: the cached list {file} cannot be read; it is fetched again");
        }
        if (Promo.XML_URL is not { } address) yield break;
        var request = HttpService.Of(world).Get(address, MaxListBytes);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is { } error)
        {
            world.Log.Debug("Error");
            world.Log.Info($"more apps: no list from the host ({error})" + (cached ? "; the cached one is used" : ""));
            if (cached) TryReadCached(file);
            yield break;
        }
        if (!TryRead(request.Text ?? "", address, out var doc, out var entries))
        {
            if (cached) TryReadCached(file);
            yield break;
        }
        // Arrived whole and reads well: only now does it replace the old cache, and its version count as ours.
        if (versionIncreased) PurgeFolders();
        try
        {
            AtomicFile.Write(file, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"more apps: the list could not be cached ({e.Message}); it is used for this run");
        }
        if (pendingVersion is { } v && Prefs is { } prefs)
        {
            prefs.SetString(KEY_VERSION, v);
            prefs.Save();
        }
        Use(doc!, entries!);
    }

    private bool TryReadCached(string file)
    {
        string text;
        try { text = SafeFile.ReadAllText(file, MaxListBytes, "a promotion list"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"more apps: {e.Message}");
            return false;
        }
        if (!TryRead(text, file, out var doc, out var entries)) return false;
        Use(doc!, entries!);
        return true;
    }

    private void Use(XmlFile doc, List<XmlContent> entries)
    {
        xmlDoc = doc;
        xmlContents = entries;
        totalDisplay = entries.Sum(e => e.priority);
        BuildSlots();
    }

    /// <summary>
    /// Reads a list: a document that is not well-formed, or an "Img" that lacks an attribute or has a weight that
    /// is not a number, makes the whole list unreadable. Entries that cannot be shown (a weight below 1, a size
    /// that is no share of the screen, an address that is not http or https) are left out, each with a log line.
    /// </summary>
    internal bool TryRead(string text, string source, out XmlFile? doc, out List<XmlContent>? entries)
    {
        doc = null;
        entries = null;
        try { doc = XmlFile.Parse(text, MaxListBytes); }
        catch (XmlException e)
        {
            world.Log.Warn($"more apps: {source} is not a list: {e.Message}");
            return false;
        }
        // Well-formed is not enough: a captive portal's page or another document is no list, and must never
        // replace a good one.
        if (!doc.HasRoot(ListRoot, out var root))
        {
            world.Log.Warn($"more apps: {source} is not a list: its root is {root}, not <{ListRoot}>; the list is not used");
            doc = null;
            return false;
        }
        var list = new List<XmlContent>();
        int line = 0;
        foreach (var img in doc.Select(ListRoot + "/Img"))
        {
            line = ((IXmlLineInfo)img).LineNumber;
            string? p = XmlFile.Attribute(img, "priority"), sc = XmlFile.Attribute(img, "scale"), al = XmlFile.Attribute(img, "Align");
            string? pic = XmlFile.Attribute(img, "Imagelink"), page = XmlFile.Attribute(img, "ImageClicklink");
            if (p is null || sc is null || al is null || pic is null || page is null
                || !int.TryParse(p.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int priority)
                || !float.TryParse(sc.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float scale))
            {
                world.Log.Warn($"more apps: {source}:{line}: an Img needs priority (a whole number), scale, Align, Imagelink and ImageClicklink; the list is not used");
                doc = null;
                return false;
            }
            string? skip = priority < 1 ? $"priority {priority} is below 1"
                : priority > MaxPriority ? $"priority {priority} is above {MaxPriority}"
                : !float.IsFinite(scale) || scale <= 0 || scale > 1 ? $"scale {sc} is not a share of the screen above 0 and at most 1"
                : !HttpService.IsWebAddress(pic, out _, out var whyPic) ? $"Imagelink: {whyPic}"
                : !HttpService.IsWebAddress(page, out _, out var whyPage) ? $"ImageClicklink: {whyPage}"
                : null;
            if (skip is not null)
            {
                world.Log.Warn($"more apps: {source}:{line}: entry left out: {skip}");
                continue;
            }
            list.Add(new XmlContent { priority = priority, scale = scale, align = al, buttonDownloadLink = pic, buttonClickLink = page });
        }
        entries = list;
        return true;
    }

    // Each entry gets as many slots as its weight, then the slots are shuffled (Fisher-Yates). A slot names
    // its entry by place, so two entries of the same weight both get their turns.
    private void BuildSlots()
    {
        priorities = new int[totalDisplay];
        int at = 0;
        for (int i = 0; i < xmlContents.Count; i++)
            for (int k = 0; k < xmlContents[i].priority; k++) priorities[at++] = i;
        for (int i = 0; i < priorities.Length; i++)
        {
            int j = world.Random.Range(i, priorities.Length);
            (priorities[i], priorities[j]) = (priorities[j], priorities[i]);
        }
    }

    // Sub-folders only: files lying directly in MoreApps stay.
    private void PurgeFolders()
    {
        if (!Directory.Exists(localMoreAppsPath)) return;
        foreach (var dir in Directory.GetDirectories(localMoreAppsPath))
        {
            try
            {
                // A link to a folder elsewhere is removed as a link; what it points at is left alone.
                if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir);
                else Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Warn($"more apps: cannot clear {dir}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// True when <paramref name="directory"/> holds a file named <paramref name="fileToSearch"/>; a missing
    /// folder is created and the answer is false. A folder outside the game's storage is refused (false).
    /// </summary>
    public bool IsFilePresent(string fileToSearch, string directory)
    {
        if (Storage is not { } storage) return false;
        string relative = Path.GetRelativePath(storage.Root, Path.GetFullPath(directory));
        if (!storage.TryResolve(relative, out var full, out var error))
        {
            world.Log.Warn($"more apps: {error}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            TryCreate(full);
            return false;
        }
        foreach (var path in Directory.GetFiles(full))
            if (Path.GetFileName(path) == fileToSearch && SafeFile.KindOf(path, followLinks: false) == FileKind.Regular) return true;
        return false;
    }

    /// <summary>1 + 2 + … + <paramref name="value"/> for a value of at least 1, else the value itself.</summary>
    public static int GetSummation(int value) => value < 1 ? value : value * (value + 1) / 2;

    /// <summary>The entry at the current rotation position, or null when there is none to show.</summary>
    public XmlContent? GetXmlContent()
    {
        if (totalDisplay <= 0 || priorities.Length == 0) return null;
        int idx = Prefs?.GetInt(KEY_INDEX, 0) ?? 0;
        if (idx >= totalDisplay || idx < 0)
        {
            Prefs?.SetInt(KEY_INDEX, 0);
            Prefs?.Save();
            idx = 0;
        }
        return xmlContents[priorities[idx]];
    }

    /// <summary>Shows (or refreshes) the thumbnail on <paramref name="tempCanvas"/>, the canvas used before, or the hub's.</summary>
    public void DisplayMoreAppsThumb(Canvas? tempCanvas = null)
    {
        if (tempCanvas is not null) canvas = tempCanvas;
        else if (canvas is null || canvas.IsDestroyed) canvas = hub.FetchCanvas();
        if (!Promo.IsSet) return; // no host: nothing to show, nothing to wait for
        hub.StartTask(DownloadAndDisplayThumb(generation));
    }

    /// <summary>Waits for the list, fetches the picture of the current entry and shows it.</summary>
    public IEnumerator DownloadAndDisplayThumb(int forList)
    {
        if (!readyToDisplay)
        {
            world.Log.Debug("readyToDisplay = " + "False"); // once, not every frame
            yield return Wait.Until(() => readyToDisplay || forList != generation);
        }
        if (forList != generation) yield break;
        if (GetXmlContent() is not { } entry) yield break;
        yield return DownloadSprite(entry);
        if (forList != generation || canvas is null || canvas.IsDestroyed) yield break;
        if (moreAppButton is null || moreAppButton.IsDestroyed)
        {
            moreAppButton = world.CreateNode("MoreApps", canvas.Node);
            moreAppButton.AddComponent<RectTransform>();
            moreAppButtonImage = moreAppButton.AddComponent<Image>();
            moreAppButtonComp = moreAppButton.AddComponent<Button>();
        }
        Show(entry);
    }

    /// <summary>Fetches the entry's picture; on an error the previous picture stays.</summary>
    public IEnumerator DownloadSprite(XmlContent xmlContent)
    {
        var request = HttpService.Of(world).GetPicture(xmlContent.buttonDownloadLink, Pictures.MaxBytes);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is { } error || request.Texture is not { } texture)
        {
            world.Log.Debug("error = " + (request.Error ?? "no picture"));
            // For whoever sets up a promo host: each picture that cannot be shown is said once a run, not at every display.
            world.Log.InfoOnce("more apps thumbnail " + xmlContent.buttonDownloadLink,
                $"more apps: the thumbnail {xmlContent.buttonDownloadLink} cannot be shown: {request.Error ?? "no picture"}");
            yield break;
        }
        buttonThumbSprite = Pictures.WholeSprite(texture, Constants.PPU);
    }

    private void Show(XmlContent e)
    {
        url = e.buttonClickLink;
        webView.loadWebView(url, RedirectURL, link => world.Log.Debug("link = " + link));
        moreAppButtonComp!.RemoveAllListeners();
        moreAppButtonComp.AddListener(OpenWebView);
        moreAppButtonImage!.Enabled = true;
        moreAppButtonImage.sprite = buttonThumbSprite;
        var rt = moreAppButton!.GetComponent<RectTransform>()!;
        Vector2? corner = e.align switch
        {
            "bottomright" => new Vector2(1, 0),
            "topright" => new Vector2(1, 1),
            "bottomleft" => new Vector2(0, 0),
            "topleft" => new Vector2(0, 1),
            _ => null,
        };
        if (corner is { } c)
        {
            rt.anchorMin = c;
            rt.anchorMax = c;
            rt.pivot = c;
        }
        rt.anchoredPosition = Vector2.Zero;
        // In the canvas's own units, so the square is the same share of the screen at any window size.
        float side = e.scale * canvas!.Size.Y;
        rt.sizeDelta = new Vector2(side, side);
    }

    /// <summary>
    /// The thumbnail's tap: hides it and asks the parental gate. Passed, the page shows and the turn moves
    /// on; refused, the thumbnail comes back and the turn stays.
    /// </summary>
    public void OpenWebView()
    {
        if (gateOpen) return;
        moreAppsButtonClickedHandler?.Invoke();
        if (moreAppButtonImage is not null) moreAppButtonImage.Enabled = false;
        gateOpen = true;
        int num1 = world.Random.Range(1, 5), num2 = world.Random.Range(1, 9);
        hub.ui.showParentalDialog(num1, num2, passed =>
        {
            gateOpen = false;
            if (!passed)
            {
                if (moreAppButtonImage is { IsDestroyed: false } image) image.Enabled = true;
                return;
            }
            webView.displayWebView();
            if (Prefs is { } prefs)
            {
                prefs.SetInt(KEY_INDEX, prefs.GetInt(KEY_INDEX, 0) + 1);
                prefs.Save();
            }
        });
    }

    /// <summary>
    /// Asked by the web view before it follows a link: a "back" link closes the view; another page of the promo
    /// host is followed in the view; a store page closes the view and is kept to open outside, behind the gate
    /// once more. Nothing else is followed: an address leaves the game from a promotion only as a store page.
    /// </summary>
    public string? RedirectURL(string url)
    {
        world.Log.Debug("url = " + url);
        if (IsBackLink(url))
        {
            CloseWebView();
            return null;
        }
        if (StoreLink(url) is { } store)
        {
            targetUrl = store;
            canShow = true;
            CloseWebView();
            return null;
        }
        if (Promo.IsOwnPage(url)) return url;
        world.Log.Info($"more apps: link not followed: {Shown(url)} is neither a page of the promo host nor a store page (an https address of {string.Join(", ", VeskPluginConfig.STORE_HOSTS)})");
        return null;
    }

    private static string Shown(string? url) =>
        url is null ? "(none)" : '"' + new string(url.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + (url.Length > 120 ? "…" : "") + '"';

    /// <summary>True for "back", or a web link whose path is ".../back" (no query): a page's way home.</summary>
    public static bool IsBackLink(string? url)
    {
        if (url is null) return false;
        if (url.Trim() == "back") return true;
        if (!HttpService.IsWebAddress(url, out var uri, out _)) return false;
        var path = uri!.AbsolutePath.TrimEnd('/');
        return uri.Query.Length == 0 && (path == "/back" || path.EndsWith("/back", StringComparison.Ordinal));
    }

    /// <summary>The store address of <paramref name="url"/> for this world's promo host (see the static overload).</summary>
    public string? StoreLink(string? url) => StoreLink(url, Promo.HostPrefix);

    /// <summary>
    /// The store page <paramref name="url"/> leads to, once <paramref name="hostPrefix"/> (the promo host's first
    /// label, which its pages may put before a store's host) is taken off a host it leads: see
    /// <see cref="VeskPluginConfig.StorePage"/>. Null for any other link, also one that only mentions a store.
    /// </summary>
    public static string? StoreLink(string? url, string? hostPrefix)
    {
        if (!HttpService.IsWebAddress(url, out var uri, out _)) return null;
        string host = uri!.IdnHost;
        if (hostPrefix is { Length: > 0 } prefix && host.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && host.Length > prefix.Length)
        {
            try { return VeskPluginConfig.StorePage(new UriBuilder(uri) { Host = host[prefix.Length..] }.Uri.AbsoluteUri); }
            catch (UriFormatException) { return null; }
        }
        return VeskPluginConfig.StorePage(url);
    }

    /// <summary>Closes the native web view and leaves the note for the hub.</summary>
    public void CloseWebView()
    {
        webView.closeWebView();
        moreAppsClose = true;
    }

    /// <summary>The hub's web-view-closed event: the thumbnail comes back for the next turn, and a caught store link asks the gate.</summary>
    public void WebViewClosed(bool status)
    {
        if (!status || !SystemServices.Of(world).Network.IsReachable) return;
        DisplayMoreAppsThumb(canvas);
        if (!canShow) return;
        canShow = false;
        hub.StartTask(ShowParentalDialog(targetUrl));
    }

    /// <summary>Asks the parental gate, then opens <paramref name="targetUrl"/> outside the game when it passes.</summary>
    public IEnumerator ShowParentalDialog(string targetUrl)
    {
        yield return Wait.Seconds(0.05f);
        bool? answer = null;
        hub.ui.showParentalDialog(world.Random.Range(3, 8), world.Random.Range(3, 8), passed => answer = passed);
        yield return Wait.Until(() => answer is not null);
        if (answer == true) SystemServices.Of(world).OpenURL(targetUrl);
    }

    private PreferenceStore? Prefs => world.GetService<PreferenceStore>();

    private void TryCreate(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"more apps: cannot create {folder}: {e.Message}");
        }
    }
}
