/*
 * Checks which screen lies on top and which dialog answers the back key, using small screens built
 * in code. Screen makes a canvas with a covering shade and a close button, and can register it as
 * a dialog; Topmost finds the upper one by a hit test. Tests step the world after changing screens
 * and before looking, so that a frame has processed the change.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using static Platform.Tests.UI.UiRig;

namespace Platform.Tests.UI;

public class DialogStackTests
{
    // A full-window screen on a canvas of its own, a dialog or not, with a button that counts its presses.
    private static (Node Root, Button Button, Func<int> Presses) Screen(World w, string name, int order, bool dialog, bool backButton = true)
    {
        var canvas = Canvas(w, name, order);
        // The shade is far larger than the window, so a hit away from the close button lands on it
        // and tells which screen is in front.
        var shade = Element(canvas.Node, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000));
        shade.AddComponent<Image>();
        var close = Element(canvas.Node, "Close", new Vector2(1, 1), Vector2.Zero, new Vector2(80, 80));
        close.AddComponent<Image>();
        var button = close.AddComponent<Button>();
        // Both lambdas share this variable, so the returned function gives the count at the time
        // it is called.
        int presses = 0;
        button.AddListener(() => presses++);
        if (dialog)
        {
            var d = canvas.Node.AddComponent<Dialog>();
            if (backButton) d.backButton = button;
        }
        return (canvas.Node, button, () => presses);
    }

    /// <summary>
    /// The hit is the shade, a direct child of its canvas, so the parent's name is the screen's
    /// name.
    /// </summary>
    private static string Topmost(World w) => w.Input.HitTest(new Vector2(640, 360)) is { } hit ? hit.Parent!.Name : "nothing";

    [Fact]
    public void A_dialog_comes_over_everything_shown_whatever_order_its_template_gave_it()
    {
        var w = NewWorld();
        Screen(w, "Game", order: 900, dialog: false);  // a scene's own screen, set high
        var consent = Screen(w, "Consent", order: 150, dialog: true);
        w.Step(1 / 60f);
        Assert.Equal("Consent", Topmost(w));

        var gate = Screen(w, "Gate", order: 100, dialog: true); // asked for from the consent screen
        w.Step(1 / 60f);
        Assert.Equal("Gate", Topmost(w));
        // The list runs from bottom to top. Gate's order of 100 is below Consent's 150 and Game's
        // 900, yet it comes last because it is the dialog shown latest.
        Assert.Equal(["Game", "Consent", "Gate"], UISystem.Of(w).Canvases.Select(c => c.Node.Name));
        Assert.Equal(["Consent", "Gate"], DialogStack.Of(w).Open.Select(d => d.Node.Name));

        w.Destroy(gate.Root);
        w.Step(1 / 60f);
        Assert.Equal("Consent", Topmost(w));

        // One shown again (a panel built once, hidden and opened later) comes over the newer ones.
        var alert = Screen(w, "Alert", order: 200, dialog: true);
        w.Step(1 / 60f);
        // Hiding and showing within one frame must still count as being shown anew.
        consent.Root.SetActive(false);
        consent.Root.SetActive(true);
        w.Step(1 / 60f);
        Assert.Equal("Consent", Topmost(w));
        Assert.Same(consent.Root, DialogStack.Of(w).Top!.Node);
        Assert.Equal(0, alert.Presses());
    }

    /// <summary>
    /// A pressed index of -1 means that no dialog's button may be pressed.
    /// </summary>
    public static TheoryData<string, string[], int, bool> BackCases => new()
    {
        // dialogs oldest first ("button", "none": no back button, "hidden": its button not shown), which one is pressed, whether the game still sees the key
        { "no dialog: the game has the key", [], -1, true },
        { "the newest is closed, the older one stays", ["button", "button"], 1, false },
        { "one without a back button is passed by", ["button", "none"], 0, false },
        { "only dialogs without: the game has the key", ["none"], -1, true },
        { "a close not shown yet takes the key and does nothing", ["button", "hidden"], -1, false },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void The_back_key_presses_the_back_button_of_the_newest_dialog_that_has_one(string why, string[] dialogs, int pressed, bool gameSeesIt)
    {
        var w = NewWorld();
        // ToList builds the screens once and right now; a lazy query would build none before the
        // step and new ones at each reading. They share one order, so only age ranks them.
        var screens = dialogs.Select((kind, i) =>
        {
            var s = Screen(w, "Dialog" + i, order: 10, dialog: true, backButton: kind != "none");
            if (kind == "hidden") s.Button.Node.SetActive(false);
            return s;
        }).ToList();
        w.Step(1 / 60f);

        w.Input.PressBack();
        w.Step(1 / 60f);

        for (int i = 0; i < screens.Count; i++) Assert.True(screens[i].Presses() == (i == pressed ? 1 : 0), $"{why}: dialog {i} was pressed {screens[i].Presses()} times");
        // With "button" and "none", dialog 1 is passed by, dialog 0 is pressed once, and the game
        // no longer sees the key.
        Assert.True(w.Input.BackPressed == gameSeesIt, why);
        w.Step(1 / 60f);
        Assert.False(w.Input.BackPressed, "one press is one frame's");
    }
}
