using System.Collections;
using System.Numerics;
using System.Xml;
using Platform.Engine;
using Platform.Input;
using Platform.Net;
using Platform.Os;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.MoreApps;

/// <summary>
/// The promotion video panel: it fetches the video list from the promo content host, picks one entry at random,
/// shows the app's name and plays its clip; a tap passes the parental gate and then opens the app's store page.
/// The panel stays hidden until a clip is ready, and for good when none is (or no promo host is set).
/// </summary>
public class MoreAppsVideo : Component, IPointerClickHandler
{
    /// <summary>The referral query every store link carries once.</summary>
    public const string ReferalID = "&referrer=utm_source%3DQuillmere%2520%26utm_campaign%3DSmallVideo";

    /// <summary>The longest app name shown.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The most bytes the video list may hold.</summary>
    public const long MaxListBytes = 64 << 10;

    /// <summary>The clip's picture; made at <see cref="videoSize"/> when the template gives none.</summary>
    public RenderTexture? vidTexture;

    /// <summary>The size of <see cref="vidTexture"/> in pixels when it is made here.</summary>
    public Vector2 videoSize = new(320, 180);

    /// <summary>The loaded list.</summary>
    public XmlFile? xmlDoc;

    /// <summary>The entry playing, by its place in <see cref="URL"/>.</summary>
    public int CurrentPlaying = -1;

    /// <summary>The entries, in file order (those that failed are taken out).</summary>
    public List<URL> URL = [];

    /// <summary>The chosen clip plays.</summary>
    public bool isPlaying;

    private bool subscribed;
    private bool listAsked;
    private bool gateOpen;

    /// <summary>The label of the app's name.</summary>
    public Label? GameText => Node.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>The picture that shows the clip.</summary>
    public RawImage? ImageObj => Node.GetComponentInChildren<RawImage>(includeInactive: true);

    /// <summary>The video player.</summary>
    public VideoPlayer? Screen => Node.GetComponentInChildren<VideoPlayer>(includeInactive: true);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        vidTexture ??= new RenderTexture("more-apps-video", Math.Max(1, (int)videoSize.X), Math.Max(1, (int)videoSize.Y));
        foreach (var child in Node.Children.ToArray()) child.SetActive(false);
        if (Screen is { } screen) screen.Node.SetActive(true);
        if (ImageObj is { } image) image.color = new Color(0, 0, 0, 0);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Tasks run only on an enabled component: the list is asked for here, once.
        if (listAsked || VeskPluginConfig.Addresses(World).VIDEO_XML_URL is null) return; // no promo host: nothing asked, nothing shown
        listAsked = true;
        StartTask(DownloadXML());
    }

    /// <summary>Fetches and reads the list, then prepares a clip.</summary>
    public IEnumerator DownloadXML()
    {
        if (VeskPluginConfig.Addresses(World).VIDEO_XML_URL is not { } address) yield break;
        var request = HttpService.Of(World).Get(address, MaxListBytes);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is { } error)
        {
            World.Log.Debug(error, Node);
            World.Log.InfoOnce("more apps video list", $"more apps video: no video list ({error}); the panel stays hidden", Node);
            yield break;
        }
        try { xmlDoc = XmlFile.Parse(request.Text ?? "", MaxListBytes); }
        catch (XmlException e)
        {
            World.Log.Warn($"more apps video: {address} is not a list: {e.Message}", Node);
            yield break;
        }
        if (!xmlDoc.HasRoot(MoreAppsThumb.ListRoot, out var root))
        {
            World.Log.Warn($"more apps video: {address} is not a list: its root is {root}, not <{MoreAppsThumb.ListRoot}>", Node);
            xmlDoc = null;
            yield break;
        }
        GetContents();
        Prepare();
    }

    /// <summary>
    /// Reads the entries: the name made plain (no markup, no control characters, not too long) and the store link
    /// checked (a store page, see <see cref="VeskPluginConfig.StorePage"/>) and given the referral once. An entry without a clip or a store link is left out.
    /// </summary>
    public void GetContents()
    {
        URL = [];
        if (xmlDoc is null) return;
        foreach (var link in xmlDoc.Select("LOAD/Link"))
        {
            string name = XmlFile.Attribute(link, "AppName") ?? "", video = XmlFile.Attribute(link, "VideoLink") ?? "";
            string app = XmlFile.Attribute(link, "AppLink") ?? "";
            if (WithReferral(app) is not { } store)
            {
                World.Log.Warn($"more apps video: \"{PlainName(name)}\" left out: its AppLink \"{app}\" is not a store page address", Node);
                continue;
            }
            if (!HttpService.IsWebAddress(video, out _, out var why))
            {
                World.Log.Warn($"more apps video: \"{PlainName(name)}\" left out: VideoLink: {why}", Node);
                continue;
            }
            URL.Add(new URL { AppName = PlainName(name), VideoLink = video, AppLink = store });
        }
    }

    /// <summary>
    /// <paramref name="appLink"/> with the referral query added once ("?" or "&amp;" as it needs), or null when it
    /// is not a store page (<see cref="VeskPluginConfig.StorePage"/>): the video opens nothing else.
    /// </summary>
    public static string? WithReferral(string? appLink)
    {
        if (VeskPluginConfig.StorePage(appLink?.Trim()) is not { } link || !Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        if (uri!.Query.Contains("referrer=", StringComparison.Ordinal)) return link;
        if (uri.Fragment.Length > 0) link = link[..link.IndexOf('#', StringComparison.Ordinal)];
        string tail = ReferalID[1..];
        return link + (uri.Query.Length > 1 ? "&" : link.EndsWith('?') ? "" : "?") + tail;
    }

    /// <summary>A name as it is shown (as written, by a label that reads no markup): control characters dropped, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string PlainName(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length <= MaxNameLength ? clean : clean[..(MaxNameLength - 1)].TrimEnd() + "…";
    }

    /// <summary>Draws an entry at random and prepares its clip; a clip that fails drops its entry and another is drawn.</summary>
    public void Prepare()
    {
        if (Screen is not { } screen) return;
        if (!subscribed)
        {
            subscribed = true;
            screen.errorReceived += OnVideoError;
        }
        if (URL.Count == 0)
        {
            World.Log.Debug("Bad XML", Node);
            return;
        }
        CurrentPlaying = World.Random.Range(0, URL.Count);
        var entry = URL[CurrentPlaying];
        if (GameText is { } label)
        {
            label.richText = false; // a name from the list is shown as written, never read as markup
            label.text = entry.AppName;
        }
        screen.url = entry.VideoLink;
        isPlaying = false;
        screen.Cancel();
        // The player reads clips, this panel fetches them: a new draw gives up the fetch before it.
        int mine = ++fetches;
        StartTask(Fetch(screen, HttpService.Of(World).Get(entry.VideoLink, VideoPlayer.MaxClipBytes), mine));
    }

    private int fetches;

    private IEnumerator Fetch(VideoPlayer screen, HttpRequest request, int mine)
    {
        yield return Wait.Until(() => request.IsDone);
        if (mine != fetches) yield break;
        if (request.Error is { } error)
        {
            World.Log.Debug($"video: {error}", screen.Node);
            OnVideoError(screen, error);
        }
        else screen.Prepare(request.Bytes!);
    }

    private void OnVideoError(VideoPlayer source, string message)
    {
        World.Log.Debug("VideoLink error", Node);
        // Said once for each clip: a grown-up setting up a promo host sees what is wrong without debug lines.
        World.Log.InfoOnce("more apps clip " + source.url,
            $"more apps video: the clip {source.url} cannot be played: {message}", Node);
        if (CurrentPlaying >= 0 && CurrentPlaying < URL.Count) URL.RemoveAt(CurrentPlaying);
        CurrentPlaying = -1;
        Prepare();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Screen is not { isPrepared: true } screen || isPlaying && screen.isPlaying) return;
        foreach (var child in Node.Children) child.SetActive(true);
        if (ImageObj is { } image)
        {
            image.color = Color.White;
            image.renderTexture = vidTexture;
        }
        screen.targetTexture = vidTexture;
        screen.Play();
        isPlaying = true;
    }

    /// <summary>A tap on the panel: the parental gate, then the store page of the app playing.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (gateOpen) return;
        gateOpen = true;
        int num1 = World.Random.Range(3, 8), num2 = World.Random.Range(3, 8);
        PluginManager.Of(World).ui.showParentalDialog(num1, num2, passed =>
        {
            gateOpen = false;
            if (IsDestroyed || !passed || !isPlaying || CurrentPlaying < 0 || CurrentPlaying >= URL.Count) return;
            SystemServices.Of(World).OpenURL(URL[CurrentPlaying].AppLink);
        });
    }
}
