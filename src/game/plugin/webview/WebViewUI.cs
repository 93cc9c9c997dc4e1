using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.WebView;

/// <summary>
/// A full-window panel of the game's own UI that stands where a web page is shown, with a strip along its top
/// and a close button in the strip's top-left corner. It is built, hidden, when the component comes alive: in
/// the canvas it is given, else the one on the node named "Canvas", else a canvas of its own under this node;
/// the close button is always there, so an open panel always has a way out. A close takes effect at the next
/// frame and is told once through <see cref="webViewClosed"/>, however often it was asked. The panel is a
/// <see cref="Dialog"/>: it stands over whatever shows when it opens, and the back key presses its close button.
/// </summary>
public class WebViewUI : Component
{
    /// <summary>The name of the node whose canvas the panel goes in.</summary>
    public const string CANVAS_NODE = "Canvas";

    /// <summary>The strip's height in canvas units.</summary>
    public const float STRIP = 50f;

    /// <summary>Not used: the strip is <see cref="STRIP"/> high.</summary>
    public int stripHeight;

    /// <summary>The canvas the panel is built in; found or made when none is given.</summary>
    public Canvas? canvas;

    /// <summary>The full-window panel ("WebPanel").</summary>
    public Node? webPanel;

    /// <summary>The bar along the panel's top ("ButtonStrip").</summary>
    public Node? buttonStrip;

    /// <summary>The close button in the bar ("CloseButton").</summary>
    public Node? closeButton;

    /// <summary>Not used.</summary>
    public Node? closeButtonText;

    /// <summary>A close was asked for; the panel closes at the next frame.</summary>
    public bool webViewClose;

    /// <summary>A handler of <see cref="webViewClosed"/>.</summary>
    public delegate void WebViewClosed(bool status);

    /// <summary>Raised once for each close, with true.</summary>
    public event WebViewClosed? webViewClosed;

    /// <summary>True while the panel shows.</summary>
    public bool IsOpen => webPanel is { ActiveSelf: true };

    /// <summary>Shows the panel.</summary>
    public void OpenWebView()
    {
        if (webPanel is null) CreatePanel();
        webPanel?.SetActive(true);
    }

    /// <summary>Asks the panel to close at the next frame.</summary>
    public void CloseWebView() => webViewClose = true;

    /// <inheritdoc/>
    protected override void OnCreate() => CreatePanel();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!webViewClose) return;
        webViewClose = false;
        webPanel?.SetActive(false);
        webViewClosed?.Invoke(true);
    }

    /// <summary>Builds the panel, its strip and its close button, hidden.</summary>
    public void CreatePanel()
    {
        if (webPanel is not null && !webPanel.IsDestroying) return;
        canvas ??= World.Find(CANVAS_NODE)?.GetComponent<Canvas>() ?? OwnCanvas();
        webPanel = World.CreateNode("WebPanel", canvas.Node);
        var panel = webPanel.AddComponent<RectTransform>();
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = new Vector2(World.Screen.Width, World.Screen.Height);
        panel.offsetMin = Vector2.Zero;
        panel.offsetMax = Vector2.Zero;
        Picture(webPanel, "ui/web-panel", new Color(0, 1, 1, 1));
        webPanel.AddComponent<Dialog>().canvas = canvas;
        CreateButtonStrip();
        CreateCloseButton();
        webPanel.SetActive(false);
    }

    /// <summary>Builds the bar across the panel's top, <see cref="STRIP"/> high.</summary>
    public void CreateButtonStrip()
    {
        if (webPanel is null) return;
        buttonStrip = World.CreateNode("ButtonStrip", webPanel);
        var strip = buttonStrip.AddComponent<RectTransform>();
        strip.anchorMin = new Vector2(0, 1);
        strip.anchorMax = new Vector2(1, 1);
        strip.anchoredPosition = Vector2.Zero;
        strip.pivot = new Vector2(0.5f, 1);
        strip.offsetMin = new Vector2(0, -STRIP);
        strip.offsetMax = Vector2.Zero;
        Picture(buttonStrip, "ui/web-strip", Color.Black);
        webPanel.SetActive(false);
    }

    /// <summary>Builds the close button in the strip's top-left corner; its click asks the panel to close.</summary>
    public void CreateCloseButton()
    {
        if (buttonStrip is null) CreateButtonStrip();
        if (buttonStrip is null) return;
        closeButton = World.CreateNode("CloseButton", buttonStrip);
        var rt = closeButton.AddComponent<RectTransform>();
        rt.Anchor(new Vector2(0, 1));
        rt.anchoredPosition = Vector2.Zero;
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(STRIP, STRIP);
        Picture(closeButton, "ui/close", Color.White);
        var button = closeButton.AddComponent<Button>();
        button.AddListener(CloseWebView);
        // The back key closes the panel, as it closes a web view on a phone.
        if (webPanel?.GetComponent<Dialog>() is { } dialog) dialog.backButton = button;
    }

    private Canvas OwnCanvas()
    {
        var made = World.CreateNode("WebViewCanvas", Node).AddComponent<Canvas>();
        made.sortingOrder = 150;
        return made;
    }

    // The art kit's picture when it is there, else a plain colour, so the panel builds in any world.
    private void Picture(Node node, string sprite, Color plain)
    {
        var image = node.AddComponent<Image>();
        if (World.GetService<Resources>() is { } resources && Resources.CheckPath(sprite, out _)
            && resources.TryResolve("sprites", sprite, ".svg", out var file, out _) && File.Exists(file))
            image.sprite = resources.LoadSprite(sprite);
        else image.color = plain;
    }
}
