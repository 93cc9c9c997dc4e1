/*
 * Plays the services scene headlessly in a world built by GameApp, tapping its buttons and reading
 * the answer from the scene's status label. xUnit makes a new instance for each test case, so the
 * constructor gives each one a fresh world and data folder. Input goes through Tap or PressBack
 * and takes effect only as Step advances the world, so waits are counted in frames of 1/60 second.
 * PlayAd carries one ad from button to close, and the dialog tests follow a dialog's root node
 * from opening to closing.
 */
using Platform.Engine;
using Platform.Input;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.UI.Parentalgate;

namespace App.Tests;

/// <summary>The services scene in a world made as the app makes it: every button opens its dialog, and its answer comes back.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class ServicesSceneTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly World world = GameApp.CreateWorld(seed: 3, TextWriter.Null);
    /// <summary>
    /// Messages logged at warning level or above; they explain a failed scene load, and several
    /// tests end by requiring that there are none.
    /// </summary>
    private readonly List<string> problems = [];

    public ServicesSceneTests()
    {
        // Subscribed before the services are added, so that warnings from their set-up and from
        // the scene load are caught too.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) problems.Add(l.Message); };
        GameApp.AddGameServices(world, Platform.Assets.Resources.LocateAssetRoot()!, data.Path);
        Assert.True(world.LoadSceneNow("services"), string.Join("\n", problems));
        Step(2);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1 / 60f);
    }

    /// <summary>
    /// Presses and releases at the node's centre on screen, with a frame between so that the two
    /// are seen in separate steps. The node must be one the UI system can locate, otherwise this
    /// throws. One tap takes three frames in all.
    /// </summary>
    private void Tap(Node node)
    {
        var at = UISystem.Locate(node)!.Value.ScreenCenter;
        world.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Down));
        Step();
        world.Input.Enqueue(new PointerEvent(0, at, PointerPhase.Up));
        Step(2);
    }

    /// <summary>
    /// Skips roots already being destroyed, so a dialog on its way out is not taken for an open
    /// one. Single throws if no live root, or more than one, has the name.
    /// </summary>
    private Node Root(string name) => world.Roots.Single(r => r.Name == name && !r.IsDestroying);

    private string Status => world.Find("Services/Status")!.GetComponent<Label>()!.text;

    public static TheoryData<string, string, string, string> Dialogs => new()
    {
        // the scene's button, the dialog's root, its button tapped, the answer shown
        { "Gate", "ParentalGate", "Panel/Close", "The gate was closed." },
        { "RateUs", "RateUs", "Panel/Ok", "Rate now, thank you!" },
        { "AlertOne", "Alert", "Panel/Buttons/Button 1", "You chose \"OK\"." },
        { "AlertTwo", "Alert", "Panel/Buttons/Button 2", "You chose \"No\"." },
        { "AlertThree", "Alert", "Panel/Buttons/Button 3", "You chose \"Aisle\"." },
        { "Web", "WebView", "Canvas/WebPanel/ButtonStrip/CloseButton", "Tap a button." },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_button_opens_its_dialog_and_the_dialog_answers_its_button(string button, string root, string answer, string shown)
    {
        Tap(world.Find("Services/Buttons/" + button)!);
        Step(60); // the pop-in settles
        var dialog = Root(root);
        var target = dialog.Find(answer)!;
        Assert.True(target.ActiveInHierarchy, $"{answer} is not shown");
        Tap(target);
        Step(2);
        Assert.Equal(shown, Status);
        // The web view counts as closed when its panel is inactive, while the other dialogs must
        // have no live root left.
        Assert.False(root == "WebView" ? dialog.Find("Canvas/WebPanel")!.ActiveSelf : world.Roots.Any(r => r.Name == root && !r.IsDestroying));
        Assert.Empty(problems);
    }

    /// <summary>
    /// For the alerts and the gate the back key gives the same answer as the button tapped in
    /// Dialogs, for example "No" from the second of two buttons. RateUs differs: its Ok button
    /// rates, but the back key answers "Maybe later."
    /// </summary>
    public static TheoryData<string, string, string> BackKeys => new()
    {
        // the scene's button, the dialog's root, the answer the back key gives
        { "Gate", "ParentalGate", "The gate was closed." },
        { "RateUs", "RateUs", "Maybe later." },
        { "AlertOne", "Alert", "You chose \"OK\"." },
        { "AlertTwo", "Alert", "You chose \"No\"." },
        { "AlertThree", "Alert", "You chose \"Aisle\"." },
        { "Web", "WebView", "Tap a button." },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_closes_each_dialog_as_its_way_out_does(string button, string root, string shown)
    {
        Tap(world.Find("Services/Buttons/" + button)!);
        Step(60);
        var dialog = Root(root);
        world.Input.PressBack();
        Step(3);
        Assert.Equal(shown, Status);
        Assert.False(root == "WebView" ? dialog.Find("Canvas/WebPanel")!.ActiveSelf : world.Roots.Any(r => r.Name == root && !r.IsDestroying));
        Assert.Empty(DialogStack.Of(world).Open);

        // With no dialog left the key is the scene's again.
        world.Input.PressBack();
        Step();
        // An open dialog would have consumed the press; here it is still visible to the scene
        // after the step.
        Assert.True(world.Input.BackPressed);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_ad_takes_the_back_key_once_its_close_shows_and_does_nothing_with_it_before()
    {
        Tap(world.Find("Services/Buttons/Rewarded")!);
        // Two seconds for the ad to load and open.
        Step(120);
        var panel = AdPanel!;
        world.Input.PressBack();
        Step();
        // BackPressed is false because the ad consumed the press, although the ad itself stays
        // open, as the next check shows.
        Assert.False(world.Input.BackPressed, "the ad let the back key through to what is under it");
        Step();
        Assert.Same(panel, AdPanel);
        // Nine seconds, by which time the close button is showing and the back key works as a
        // close.
        Step(9 * 60);
        world.Input.PressBack();
        Step(2);
        Assert.Null(AdPanel);
        Assert.Equal("Reward earned: a new friend!", Status);
    }

    [Fact]
    public void The_gate_passes_the_answer_to_its_own_question()
    {
        Tap(world.Find("Services/Buttons/Gate")!);
        var gate = Root("ParentalGate").GetComponent<ParentalGate>()!;
        // The keys are nodes named after their digits, so the gate's own answer can be typed one
        // character at a time whatever the question is.
        foreach (char digit in gate.answer) Tap(gate.Node.Find("Panel/Keys/" + digit)!);
        Step(70);
        Assert.Equal("The gate let you through.", Status);
    }

    /// <summary>
    /// Null when no ad is open; two live panels at once would throw.
    /// </summary>
    private Node? AdPanel => world.Roots.SingleOrDefault(r => r.Name == "AdPanel" && !r.IsDestroying);

    // Taps the ad button, lets the ad load, watches an ad that opens to its end and closes it.
    private void PlayAd(string button)
    {
        Tap(world.Find("Services/Buttons/" + button)!);
        Step(120);
        // With no ad open there is nothing to close, so failed and refused ads return here and the
        // caller checks the status text instead.
        if (AdPanel is not { } panel) return;
        // Sound is off while the ad is open and must be back on once it has closed.
        Assert.False(Core.SceneManager.SoundEnabledIn(world));
        Step(9 * 60);
        Tap(panel.Find("Close")!);
        Assert.Null(AdPanel);
        Assert.True(Core.SceneManager.SoundEnabledIn(world));
    }

    public static TheoryData<string, string, string> Ads => new()
    {
        // a switch turned on first (or none), the ad button, the answer shown
        { "", "Rewarded", "Reward earned: a new friend!" },
        { "", "Interstitial", "The interstitial was shown." },
        { "NoFill", "Rewarded", "No ad could be shown." },
        { "LoadFails", "Interstitial", "No interstitial was ready." },
        { "ShowFails", "Rewarded", "No ad could be shown." },
        { "ShowFails", "Interstitial", "No interstitial was ready." },
    };

    [Theory]
    [MemberData(nameof(Ads))]
    public void The_ad_buttons_show_ads_through_the_ad_manager_and_the_switches_make_them_fail(string setting, string button, string shown)
    {
        if (setting != "")
        {
            Tap(world.Find("Services/Buttons/" + setting)!);
            // The switch's Lit image confirms that it was turned on before the ad is requested.
            Assert.True(world.Find("Services/Buttons/" + setting + "/Lit")!.GetComponent<Image>()!.Enabled);
        }
        PlayAd(button);
        Assert.Equal(shown, Status);
        Assert.Empty(problems);
    }

    [Fact]
    public void A_second_interstitial_waits_three_minutes_and_a_switch_turned_off_lets_ads_load_again()
    {
        PlayAd("Interstitial");
        // One full PlayAd takes 3 + 120 + 540 + 3 = 666 frames, about 11 seconds, so this second
        // request falls well inside the three minutes.
        PlayAd("Interstitial");
        Assert.Equal("No interstitial: one every three minutes.", Status);

        Tap(world.Find("Services/Buttons/NoFill")!);
        PlayAd("Rewarded");
        Assert.Equal("No ad could be shown.", Status);
        Tap(world.Find("Services/Buttons/NoFill")!);
        Assert.Equal("Ads: filled again.", Status);
        // Still within three minutes of the interstitial, so this also shows that the interval
        // does not hold back rewarded ads.
        PlayAd("Rewarded");
        Assert.Equal("Reward earned: a new friend!", Status);
    }

    public void Dispose() => data.Dispose();
}
