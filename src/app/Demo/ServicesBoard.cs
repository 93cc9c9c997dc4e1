using Platform.Engine;
using Platform.UI;
using VeskPlugin;

namespace App.Demo;

/// <summary>
/// The services scene's board: each of its buttons opens one of the game's dialogs through the plugin hub, as
/// the game does, and the last answer is shown in <see cref="status"/>.
/// </summary>
public class ServicesBoard : Component
{
    /// <summary>Where the last answer is shown.</summary>
    public Label? status;

    /// <summary>The page the web panel loads.</summary>
    public string page = "https://example.com/skyport-pals";

    /// <summary>The parental gate, with numbers whose product has two digits, so random taps seldom pass.</summary>
    public void OpenGate()
    {
        int a = World.Random.Range(3, 10), b = World.Random.Range(4, 10);
        PluginManager.Of(World).ui.showParentalDialog(a, b, passed => Show(passed ? "The gate let you through." : "The gate was closed."));
    }

    /// <summary>The rate-us popup.</summary>
    public void OpenRateUs() => PluginManager.Of(World).ui.ShowRateUsDialog(rate => Show(rate ? "Rate now, thank you!" : "Maybe later."), false);

    /// <summary>An alert with one button.</summary>
    public void AlertOne() => Alert("Hello!", "The plane is ready to board.", ["OK"]);

    /// <summary>An alert with two buttons.</summary>
    public void AlertTwo() => Alert("Leave the airport?", "Do you want to stop playing?", ["Yes", "No"]);

    /// <summary>An alert with three buttons.</summary>
    public void AlertThree() => Alert("Pick a seat", "Where would you like to sit?", ["Window", "Middle", "Aisle"]);

    /// <summary>The web panel with a page, its links let through.</summary>
    public void OpenWebPanel()
    {
        var web = PluginManager.Of(World).webView;
        web.loadWebView(page, link => link, _ => { });
        web.displayWebView();
    }

    private void Alert(string title, string message, string[] buttons) =>
        PluginManager.Of(World).ui.showDialog(title, message, buttons, label => Show($"You chose \"{label}\"."));

    private void Show(string text)
    {
        if (status is not null) status.text = text;
    }
}
