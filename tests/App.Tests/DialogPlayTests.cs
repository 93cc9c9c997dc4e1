using Core;
using Platform.Engine;
using Platform.Os;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.UI.Parentalgate;
using VeskPlugin.UI.ConsentDemo;

namespace App.Tests;

/// <summary>
/// Dialogs played through the headless app in a copy of the game with its store and privacy pages set: one
/// asked for from another comes over it and is answered there, the back key closes the newest dialog and
/// nothing else, and the rate-us pop-in of the fifth and tenth play comes over the airport, where it is answered.
/// </summary>
[Collection(AppRunsCollection.Name)]
public sealed class DialogPlayTests : IDisposable
{
    private const string Pages = "storeUrl: https://store.example/details?id=com.vesk.skyportpals\nprivacyPolicyUrl: https://maker.example/privacy\n";

    private readonly AssetsWithSettings assets = new(Pages);
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        temp.Dispose();
        assets.Dispose();
    }

    private static Node Root(World w, string name) => w.Roots.Single(r => r.Name == name && !r.IsDestroying);

    private static int Order(World w, string root) => Root(w, root).GetComponent<Canvas>()!.sortingOrder;

    private static bool Shown(World w, string path) => w.Find(path) is { ActiveInHierarchy: true };

    // What a finger at the middle of a control touches: the control (or its label) when nothing stands over it.
    private static bool Reachable(World w, Node control) =>
        w.Input.HitTest(UISystem.Locate(control)!.Value.ScreenCenter) is { } hit && (hit == control || hit.Parent == control);

    // A data folder of a player who has consented and played <paramref name="plays"/> times.
    private string Played(int plays)
    {
        var folder = temp.Combine("played-" + plays.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log { Print = false });
        prefs.SetString(ConsentDialog.CONSENT_AGREEMENT, "2027-01-01T00:00:00");
        prefs.SetInt(GameManager.KEY_RATEUS_COUNT, plays);
        Assert.True(prefs.Save());
        return folder;
    }

    [Fact]
    public void The_gate_asked_for_from_the_consent_screen_comes_over_it_and_the_back_key_closes_the_newest_dialog_only()
    {
        using var play = new ScriptedPlay("home");
        var w = play.Wait(10).Run();
        Assert.True(Shown(w, "Consent"));

        play.TapControl(w.Find("Consent/Panel/Privacy")!);
        w = play.Wait(5).Run();
        Assert.True(Order(w, "ParentalGate") > Order(w, "Consent"), "the gate is drawn under the consent screen");
        Assert.True(Reachable(w, w.Find("ParentalGate/Panel/Keys/1")!), "the gate's keys cannot be touched");
        Assert.True(Reachable(w, w.Find("ParentalGate/Panel/Close")!));

        play.Back();
        w = play.Wait(3).Run();
        Assert.Null(w.Find("ParentalGate"));
        Assert.True(Shown(w, "Consent"), "the back key took the consent screen too");
        Assert.Null(w.Find("Alert"));

        // Asked again and answered with the keys, it opens the privacy page (this headless copy only says so).
        play.TapControl(w.Find("Consent/Panel/Privacy")!);
        w = play.Wait(5).Run();
        foreach (char digit in ScriptedPlay.Get<ParentalGate>(w, "ParentalGate").answer)
            play.TapControl(w.Find("ParentalGate/Panel/Keys/" + digit)!);
        w = play.Wait(90).Run();
        Assert.Null(w.Find("ParentalGate"));
        Assert.Contains("not opening https://maker.example/privacy", play.Log);
        Assert.True(Shown(w, "Consent"));

        // The consent screen cannot be left with the back key: it asks about leaving the game, over the screen.
        play.Back();
        w = play.Wait(3).Run();
        Assert.True(Order(w, "Alert") > Order(w, "Consent"));
        Assert.True(Reachable(w, w.Find("Alert/Panel/Buttons/Button 2")!));
        play.Back();
        w = play.Wait(3).Run();
        Assert.Null(w.Find("Alert"));
        Assert.True(Shown(w, "Consent"));
        Assert.False(SystemServices.Of(w).QuitRequested);
        Assert.Equal("home", w.CurrentScene);
        Assert.False(ConsentDialog.IsConsentAgreedIn(w));
    }

    [Fact]
    public void The_fifth_play_asks_for_a_rating_over_the_airport_and_the_back_key_answers_later_without_leaving_it()
    {
        using var play = new ScriptedPlay("home");
        play.From(Played(4));
        var w = play.Wait(5).Run();
        play.TapControl(w.Find("Home/Play")!);
        w = play.Wait(3).Run();
        Assert.True(Shown(w, "Shell/LoadingScreen"));
        Assert.Null(w.Find("RateUs")); // not over the loading bar

        w = play.Wait(80).Run();
        Assert.Equal("1", w.CurrentScene);
        Assert.True(Shown(w, "RateUs"), "no rate-us pop-in over the airport");
        Assert.Same(Root(w, "RateUs"), DialogStack.Of(w).Top!.Node);
        Assert.True(Reachable(w, w.Find("RateUs/Panel/Ok")!));

        play.Back();
        w = play.Wait(20).Run();
        Assert.Null(w.Find("RateUs"));
        Assert.Equal("1", w.CurrentScene);
        Assert.False(GameManager.Of(w)!.IsLeaving, "the back key that answered the pop-in leaves the airport too");
        Assert.Equal(0f, w.GetService<PreferenceStore>()!.GetFloat(GameManager.RATEUS_COUNT));
    }

    [Fact]
    public void The_tenth_play_asks_over_the_airport_rate_now_is_counted_and_its_gate_closes_with_the_back_key()
    {
        using var play = new ScriptedPlay("home");
        play.From(Played(9));
        var w = play.Wait(5).Run();
        play.TapControl(w.Find("Home/Play")!);
        w = play.Wait(90).Run();
        Assert.True(Shown(w, "RateUs"));

        play.TapControl(w.Find("RateUs/Panel/Ok")!);
        w = play.Wait(5).Run();
        Assert.Equal(1f, w.GetService<PreferenceStore>()!.GetFloat(GameManager.RATEUS_COUNT));
        Assert.Equal(1f, new PreferenceStore(w.GetService<PreferenceStore>()!.FilePath, new Log { Print = false }).GetFloat(GameManager.RATEUS_COUNT));
        Assert.True(Shown(w, "ParentalGate"), "rate now asks the gate");
        Assert.Equal("1", w.CurrentScene);

        play.Back();
        w = play.Wait(20).Run();
        Assert.Null(w.Find("ParentalGate"));
        Assert.Equal("1", w.CurrentScene);
        Assert.False(GameManager.Of(w)!.IsLeaving);
        Assert.DoesNotContain("https://store.example", play.Log);
    }
}
