using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Native;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI;

/// <summary>
/// The desktop plugin's alerts as modal dialogs in the game window: the template <see cref="TEMPLATE"/> holds
/// a panel with a "Title" and a "Message" label and one inactive "Button" (a button with a label) that is
/// copied once for each of the alert's buttons, side by side along the "Buttons" row. Its full-window shade
/// keeps every pointer from the game under it. A tap answers with the button's label and closes the alert. It
/// is a <see cref="Dialog"/>: it stands over whatever shows, and the back key presses its last button (the one
/// that changes nothing in every alert the game asks: "No", "Decline", "OK").
/// </summary>
public sealed class WindowAlerts(World world) : IAlertSurface
{
    /// <summary>The alert's template.</summary>
    public const string TEMPLATE = "dialogs/alert";

    /// <summary>Canvas units between the centres of two buttons.</summary>
    public const float BUTTON_SPACING = 230f;

    /// <summary>Alerts on screen now.</summary>
    public int Open { get; private set; }

    /// <inheritdoc/>
    public void Show(AlertRequest request, Action<string> answered)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answered);
        // Built on the frame loop: the plugin may be asked from elsewhere.
        if (World.Current == world) Build(request, answered);
        else world.FrameQueue.Post(() => Build(request, answered));
    }

    private void Build(AlertRequest request, Action<string> answered)
    {
        var (title, message, buttons) = Texts(request, Localization.LocalizationManager.Of(world));
        var root = world.GetService<Resources>()?.Instantiate(TEMPLATE);
        var template = root?.Find("Panel/Buttons/Button");
        if (root is null || template is null || template.GetComponent<Button>() is null)
        {
            world.Log.Error($"cannot show the alert \"{title}\": the template {TEMPLATE} did not load or has no Panel/Buttons/Button");
            if (root is not null) world.Destroy(root);
            return;
        }
        world.KeepAcrossLoads(root); // a native alert stays over whatever scene comes next
        SetText(root, "Panel/Title", title);
        SetText(root, "Panel/Message", message);
        Open++;
        bool done = false;
        Button? last = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var label = buttons[i];
            var copy = world.Instantiate(template, template.Parent);
            copy.Name = "Button " + (i + 1);
            if (copy.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new Vector2((i - (buttons.Count - 1) / 2f) * BUTTON_SPACING, rt.anchoredPosition.Y);
            if (copy.GetComponentInChildren<Label>(includeInactive: true) is { } text) text.text = label;
            copy.SetActive(true);
            last = copy.GetComponent<Button>()!;
            last.AddListener(() =>
            {
                if (done) return;
                done = true;
                Open--;
                world.Destroy(root);
                answered(label);
            });
        }
        if (root.GetComponent<Dialog>() is { } dialog) dialog.backButton = last;
    }

    // What each kind of dialog shows and answers with, in the game's language (a caller's own words stay its own).
    private static (string Title, string Message, IReadOnlyList<string> Buttons) Texts(AlertRequest r, Localization.LocalizationManager t)
    {
        // The texts of consent alerts are addresses and words handed in from outside: shown as written.
        string Text(int i) => i < r.Texts.Count ? RichText.Escape(r.Texts[i]) : "";
        return r.Kind switch
        {
            AlertKind.Alert => (r.Title, r.Message, r.Buttons.Count > 0 ? r.Buttons : [t.Text("alert.ok")]),
            AlertKind.Consent => (t.Text("alert.consent.title"),
                t.Format("alert.consent.terms", Text(0)) + "<br>" + t.Format("alert.consent.privacy", Text(1)),
                [t.Text("alert.accept"), t.Text("alert.decline")]),
            AlertKind.ConsentUpdate => (t.Text("alert.consent-update.title"), $"{Text(0)}<br>{Text(1)}", [t.Text("alert.ok")]),
            _ => (t.Text("alert.grown-ups"), string.Join("<br>", r.Texts.Select(RichText.Escape)), [t.Text("alert.ok")]),
        };
    }

    private static void SetText(Node root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label) label.text = text;
    }
}
