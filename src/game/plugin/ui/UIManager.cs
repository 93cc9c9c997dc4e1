using System.Globalization;
using Platform.Engine;

namespace VeskPlugin.UI;

/// <summary>
/// What the game calls for dialogs: a native alert with buttons and the consent dialogs go to the maker's
/// plugin through <see cref="AndroidUI"/>; the parental gate and the rate-us popup are the game's own, drawn
/// by its <see cref="IGameDialogs"/>. Refused requests write a fixed error line and show nothing. Every answer
/// reaches the caller's handler on the frame loop, never from inside the request.
/// </summary>
public class UIManager
{
    private readonly World world;

    /// <summary>The native side of the dialogs.</summary>
    public AndroidUI ui;

    internal UIManager(World world)
    {
        this.world = world;
        ui = new AndroidUI(world);
    }

    /// <summary>
    /// Shows a native alert. <paramref name="handler"/> gets the tapped button's label unchanged. With no
    /// button nothing is shown and the handler is never called.
    /// </summary>
    public void showDialog(string title, string message, string[] buttons, Action<string>? handler)
    {
        if (buttons is null || buttons.Length == 0)
        {
            world.Log.Error("Alert requires at least 1 button");
            return;
        }
        var strings = new string[buttons.Length + 2];
        strings[0] = title ?? "";
        strings[1] = message ?? "";
        for (int i = 0; i < buttons.Length; i++) strings[i + 2] = buttons[i] ?? "";
        ui.showDialog(strings, handler);
    }

    /// <summary>
    /// Shows the rate-us popup; <paramref name="handler"/> gets true when the player chose to rate the game,
    /// false for later. <paramref name="requestNative"/> has no effect.
    /// </summary>
    public void ShowRateUsDialog(Action<bool> handler, bool requestNative)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Dialogs.ShowRateUs(handler);
    }

    /// <summary>
    /// Puts the parental gate in front of the child with a question made from two numbers: their product,
    /// asked in words and typed as digits. <paramref name="handler"/> is called exactly once, on the frame loop:
    /// true after the right answer, false when the gate was closed.
    /// </summary>
    public void showParentalDialog(int num1, int num2, Action<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var (question, answer) = ParentalQuestion(num1, num2, Localization.LocalizationManager.Of(world));
        int answered = 0;
        Dialogs.ShowParentalGate(question, answer, result =>
        {
            if (Interlocked.Exchange(ref answered, 1) == 1)
            {
                world.Log.Debug("the parental gate answered twice; the second answer is dropped");
                return;
            }
            world.FrameQueue.Post(() => handler(result));
        });
    }

    /// <summary>
    /// The gate's question for two numbers, in words ("What is six times four?"), and the digits that answer it
    /// ("24"): a grown-up reads it at once, a child who cannot read yet cannot turn it into digits.
    /// </summary>
    public static (string Question, string Answer) ParentalQuestion(int num1, int num2) =>
        ($"What is {Parentalgate.NumberWords.English(num1)} times {Parentalgate.NumberWords.English(num2)}?",
         ((long)num1 * num2).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The gate's question in the game's language ("Wie viel ist sechs mal vier?"), its numbers in that language's
    /// words, and the digits that answer it.
    /// </summary>
    public static (string Question, string Answer) ParentalQuestion(int num1, int num2, Localization.LocalizationManager texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var words = Parentalgate.NumberWords.Table(texts.Text("gate.numbers"));
        string Word(int n) => texts.Language == Localization.LocalizationManager.ENGLISH ? Parentalgate.NumberWords.English(n)
            : Parentalgate.NumberWords.From(words, n);
        return (texts.Format("gate.question", Word(num1), Word(num2)), ((long)num1 * num2).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Asks the plugin for its consent dialog; both addresses are needed.</summary>
    public void showConsentDialog(string serviceUrl, string privacyUrl, Action<string> handler)
    {
        if (string.IsNullOrEmpty(serviceUrl)) { world.Log.Error("Consent alert requires a service url string!"); return; }
        if (string.IsNullOrEmpty(privacyUrl)) { world.Log.Error("Consent alert requires a privacy url string!"); return; }
        ui.showConsentDialog(serviceUrl, privacyUrl, handler);
    }

    /// <summary>Asks the plugin for its consent update dialog; the address and the status are needed.</summary>
    public void showConsentUpdateDialog(string url, string status, Action<string> handler)
    {
        if (string.IsNullOrEmpty(url)) { world.Log.Error("Consent alert requires a url string!"); return; }
        if (string.IsNullOrEmpty(status)) { world.Log.Error("Consent alert requires a status string!"); return; }
        ui.showConsentUpdateDialog(url, status, handler);
    }

    private IGameDialogs Dialogs => world.GetOrAddService<IGameDialogs>(static w => new DrawnGameDialogs(w));
}
