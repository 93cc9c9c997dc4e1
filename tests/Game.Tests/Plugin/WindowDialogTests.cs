/*
 * Drives the alerts and the web panel that the desktop plugin draws in the game's UI, on a
 * ScreenRig with a 1280 by 720 screen whose y grows upwards. Calls on Hub.ui and Hub.webView reach
 * WindowAlerts and WindowWebView through the plugin bridge, while two tests add WebViewUI to a
 * node directly to see how it builds itself. Taps go in as pointer events at a node's place on
 * screen, so the tests step a frame after showing something, before they locate or tap it.
 */
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.UI;
using VeskPlugin.WebView;

namespace Game.Tests.Plugin;

public class WindowDialogTests
{
    /// <summary>
    /// Each row is the labels and the index of the one to tap. The three-button set comes twice,
    /// tapping the last and then the first, so an answer tied to one position would fail.
    /// </summary>
    public static TheoryData<string[], int> Buttons => new()
    {
        { ["OK"], 0 }, { ["Yes", "No"], 1 }, { ["Window", "Middle", "Aisle"], 2 }, { ["Window", "Middle", "Aisle"], 0 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void An_alert_shows_its_buttons_in_order_side_by_side_and_answers_with_the_tapped_label(string[] buttons, int tapped)
    {
        using var s = new ScreenRig();
        var heard = new List<string>();
        s.Hub.ui.showDialog("Pick a seat", "Where would you like to sit?", buttons, heard.Add);
        s.Step();
        var alert = s.Root("Alert");
        Assert.Equal("Pick a seat", alert.Find("Panel/Title")!.GetComponent<Label>()!.text);
        Assert.Equal("Where would you like to sit?", alert.Find("Panel/Message")!.GetComponent<Label>()!.text);
        // Inactive children of the row are left out, so only the buttons this alert uses are
        // compared with the labels.
        var row = alert.Find("Panel/Buttons")!.Children.Where(c => c.ActiveSelf).ToArray();
        Assert.Equal(buttons, row.Select(b => b.GetComponentInChildren<Label>()!.text));
        var xs = row.Select(b => UISystem.Locate(b)!.Value.ScreenCenter.X).ToArray();
        // The centres equal their own sorted copy only if they already run from left to right in
        // label order.
        Assert.Equal(xs.Order(), xs);
        // 640 is half the 1280 width; the midpoint of the outer two centres must match it to one
        // decimal, and with one button that is its own centre.
        Assert.Equal(640, (xs[0] + xs[^1]) / 2, 1); // centred under the panel
        Assert.Equal(1, s.Alerts.Open);

        s.Tap(row[tapped]);
        s.Step();
        Assert.Equal([buttons[tapped]], heard);
        Assert.False(s.HasRoot("Alert"));
        Assert.Equal(0, s.Alerts.Open);
        Assert.Contains("Button tapped: " + buttons[tapped], s.Rig.Debug);
    }

    private sealed class Catcher : Component, IPointerDownHandler
    {
        public int downs;
        public void OnPointerDown(PointerEventData eventData) => downs++;
    }

    [Fact]
    public void An_alert_keeps_the_pointer_from_the_game_under_it_and_a_newer_alert_stands_over_an_older()
    {
        using var s = new ScreenRig();
        var cam = s.World.CreateNode("Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var floor = s.World.CreateNode("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector2(100, 100);
        var catcher = floor.AddComponent<Catcher>();
        // A tap with no alert open proves that the floor does get the pointer; without it, the
        // unchanged count of 1 further down would prove nothing.
        s.Tap(new Vector2(30, 30));
        Assert.Equal(1, catcher.downs);

        var heard = new List<string>();
        s.Hub.ui.showDialog("First", "", ["A"], heard.Add);
        s.Hub.ui.showDialog("Second", "", ["B"], heard.Add);
        s.Step();
        s.Tap(new Vector2(30, 30));
        Assert.Equal(1, catcher.downs);
        // Both single buttons sit at the same place: the newer alert's answers, the older one stays.
        var first = s.World.Roots.First(r => r.Name == "Alert");
        // The place is taken from the older alert's button, but the answer must be B, from the
        // newer alert drawn over it.
        s.Tap(UISystem.Locate(first.Find("Panel/Buttons/Button 1")!)!.Value.ScreenCenter);
        s.Step();
        Assert.Equal(["B"], heard);
        // Root demands exactly one live match, so this also proves that the newer alert is gone.
        Assert.Same(first, s.Root("Alert"));
        Assert.Equal("First", first.Find("Panel/Title")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void An_alert_without_its_template_is_an_error_and_nothing_is_shown()
    {
        // This folder is never created, so the alert's template cannot be found in it.
        using var s = new ScreenRig(Path.Combine(Path.GetTempPath(), "skyport-no-assets-" + Guid.NewGuid().ToString("N")));
        s.Hub.ui.showDialog("Hello", "", ["OK"], _ => { });
        s.Step();
        Assert.False(s.HasRoot("Alert"));
        Assert.Contains(s.Errors, e => e.Contains(WindowAlerts.TEMPLATE, StringComparison.Ordinal));
    }

    [Fact]
    public void The_web_panel_is_built_hidden_in_a_canvas_of_its_own_when_the_scene_has_none_and_always_has_a_close_button()
    {
        using var s = new ScreenRig();
        var node = s.World.CreateNode("Web");
        var web = node.AddComponent<WebViewUI>();
        Assert.NotNull(web.canvas);
        Assert.True(web.canvas!.Node.IsDescendantOf(node));
        Assert.False(web.IsOpen);
        Assert.NotNull(web.closeButton);
        Assert.Same(web.buttonStrip, web.closeButton!.Parent);

        int closed = 0;
        // A close reported with true adds 1 and one with false adds 100, so the single number
        // checks both how often the event came and its status: 3 at the end means three closes,
        // each with true.
        web.webViewClosed += status => closed += status ? 1 : 100;
        web.OpenWebView();
        s.Step();
        // Filling the window, the strip 50 units high along its top, the button in its top-left corner.
        var panel = UISystem.Locate(web.webPanel!)!.Value;
        Assert.Equal(new Vector2(1280, 720), panel.Size);
        var strip = UISystem.Locate(web.buttonStrip!)!.Value;
        Assert.Equal(new Vector2(1280, WebViewUI.STRIP), strip.Size);
        // With a strip of 50 the button's centre is at (25, 695), half a strip in from the left
        // and down from the top.
        Assert.Equal(new Vector2(WebViewUI.STRIP / 2, 720 - WebViewUI.STRIP / 2), UISystem.Locate(web.closeButton)!.Value.ScreenCenter);

        web.CloseWebView();
        // The second call comes before the first has taken effect: the panel stays open until the
        // next step, and the two requests must raise one event, not two.
        web.CloseWebView();
        Assert.True(web.IsOpen);
        s.Step();
        Assert.False(web.IsOpen);
        Assert.Equal(1, closed);

        web.OpenWebView();
        s.Step();
        // Tap steps the world on the press and again on the release, so the panel is closed by the
        // time it returns.
        s.Tap(web.closeButton);
        Assert.False(web.IsOpen);
        Assert.Equal(2, closed);

        web.OpenWebView();
        s.World.Input.PressBack();
        s.Step();
        Assert.False(web.IsOpen);
        Assert.Equal(3, closed);
    }

    [Fact]
    public void With_a_canvas_named_Canvas_the_panel_goes_in_it()
    {
        using var s = new ScreenRig();
        // The canvas has to exist before the component is added: the checks below run without a
        // step, so the panel has found its canvas by then.
        var canvas = s.World.CreateNode(WebViewUI.CANVAS_NODE).AddComponent<Canvas>();
        var web = s.World.CreateNode("Web").AddComponent<WebViewUI>();
        Assert.Same(canvas, web.canvas);
        Assert.Same(canvas.Node, web.webPanel!.Parent);
    }

    [Fact]
    public void The_native_web_view_loads_hidden_shows_when_asked_and_follows_its_link_only_as_the_game_answers()
    {
        using var s = new ScreenRig();
        var asked = new List<string>();
        // The link handler reads this variable when it is called, so changing it between taps
        // changes the answer: null keeps the link in the game, an address sends the view there.
        string? answer = null;
        s.Hub.webView.loadWebView("https://example.com/promo", link =>
        {
            asked.Add(link);
            return answer;
        }, _ => { });
        Assert.Equal("https://example.com/promo", s.WebView.Page);
        Assert.False(s.WebView.IsVisible);
        s.Hub.webView.displayWebView();
        s.Step();
        Assert.True(s.WebView.IsVisible);
        var page = s.WebView.Panel.webPanel!;
        Assert.Equal("https://example.com/promo", page.Find("Address")!.GetComponent<Label>()!.text);

        // The game keeps this link: the view stays where it is.
        s.Tap(page.Find("Open")!);
        s.Step();
        Assert.Equal(["https://example.com/promo"], asked);
        Assert.Equal("This link stays in the game.", page.Find("Status")!.GetComponent<Label>()!.text);
        Assert.Equal("https://example.com/promo", s.WebView.Page);

        // Let through to another address: the view goes there (the rig's OS opens nothing).
        answer = "https://example.com/other";
        s.Tap(page.Find("Open")!);
        s.Step();
        Assert.Equal("https://example.com/other", s.WebView.Page);
        Assert.Equal("https://example.com/other", page.Find("Address")!.GetComponent<Label>()!.text);
        // The log names the link that was asked about, not the address the handler gave back,
        // which is where the view went.
        Assert.Contains("Redirecting to https://example.com/promo", s.Rig.Debug);

        s.Hub.webView.closeWebView();
        s.Step();
        Assert.False(s.WebView.IsVisible);
        Assert.Null(s.WebView.Page);
        // Closing has cleared the page, so there is no link to follow and the call reports false.
        Assert.False(s.WebView.FollowLink());
    }
}
