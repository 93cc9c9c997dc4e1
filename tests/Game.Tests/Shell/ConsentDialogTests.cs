/*
 * Checks the consent screen: what accepting records, when the ads start, and how the privacy link
 * is guarded. A booted ShellRig supplies the running shell, and Dialog fetches the component from
 * its consent screen, which is absent on a start with consent already stored. Some tests tap the
 * controls, others call the dialog's methods directly to check that its own guards hold when the
 * button is grey or hidden.
 */
using Platform.Ads;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using Shell;
using VeskPlugin.UI;
using VeskPlugin.UI.ConsentDemo;

namespace Game.Tests.Shell;

public sealed class ConsentDialogTests
{
    private static ConsentDialog Dialog(ShellRig s) => s.Consent!.GetComponent<ConsentDialog>()!;

    [Fact]
    public void Accepting_with_the_box_ticked_records_it_on_disk_starts_the_ads_once_and_hides_the_screen_at_once()
    {
        using var s = new ShellRig().Boot();
        Assert.False(ConsentDialog.IsConsentAgreedIn(s.World));
        var consent = s.Consent!;

        s.AcceptConsent();

        Assert.True(ConsentDialog.IsConsentAgreedIn(s.World));
        Assert.True(s.ConsentOnDisk());
        Assert.True(s.Ads.IsInitialized);
        Assert.Equal(2, AdSdk.Of(s.World).Requests.Count); // one of each kind, asked once
        Assert.False(consent.ActiveSelf);
        // The screen is inactive at once but its node is destroyed only later, so the extra 0.1
        // second carries the clock past DESTROY_DELAY.
        s.Seconds(ConsentDialog.DESTROY_DELAY + 0.1f);
        Assert.True(consent.IsDestroyed);
        Assert.Empty(s.Errors);

        // A second shell on the same data folder stands for the next start: it must find the
        // stored consent, show no screen and start the ads by itself.
        using var restart = new ShellRig(dataDir: s.Screens.Rig.DataDir).Boot();
        Assert.Null(restart.Consent);
        Assert.True(restart.Ads.IsInitialized);
    }

    [Fact]
    public void Without_the_box_ticked_the_accept_button_is_grey_and_nothing_is_recorded_even_when_called()
    {
        using var s = new ShellRig().Boot();
        var accept = s.Consent!.Find("Panel/Accept")!.GetComponent<Button>()!;
        Assert.False(accept.interactable);

        s.Tap(accept.Node);
        Dialog(s).AcceptedTermsAndConditions(); // as a binding would, past the grey button

        Assert.False(ConsentDialog.IsConsentAgreedIn(s.World));
        Assert.False(s.ConsentOnDisk());
        Assert.False(s.Ads.IsInitialized);
        Assert.True(s.Consent!.ActiveSelf);
    }

    [Fact]
    public void Ticking_the_box_stores_nothing_and_only_lets_the_accept_button_work()
    {
        using var s = new ShellRig().Boot();
        var toggle = s.Consent!.Find("Panel/Agree")!.GetComponent<Toggle>()!;
        var accept = s.Consent!.Find("Panel/Accept")!.GetComponent<Button>()!;

        s.Tap(toggle.Node);
        Assert.True(toggle.isOn);
        Assert.True(accept.interactable);
        s.Tap(toggle.Node);
        Assert.False(accept.interactable);

        // The box was ticked and cleared again, and neither key may exist afterwards; HasKey would
        // also catch a stored zero.
        Assert.False(s.Screens.Rig.Prefs.HasKey(ConsentDialog.CONSENT_AGREEMENT));
        Assert.False(s.Screens.Rig.Prefs.HasKey(ConsentDialog.PERSONALIZED_AD));
    }

    [Fact]
    public void The_personalised_ad_preference_is_saved_when_set()
    {
        using var s = new ShellRig().Boot();

        Dialog(s).SetPlayerPref();

        // A fresh store reads prefs.json from the data folder, so a value held only in the first
        // store's memory would fail the check.
        var again = new Platform.Storage.PreferenceStore(Path.Combine(s.Screens.Rig.DataDir, "prefs.json"), new Platform.Engine.Log { Print = false });
        Assert.Equal(1, again.GetInt(ConsentDialog.PERSONALIZED_AD));
    }

    [Theory]
    [InlineData(true, "https://maker.example/privacy")]
    [InlineData(false, null)]
    public void The_privacy_policy_opens_over_https_only_past_the_gate(bool passed, string? opened)
    {
        using var s = new ShellRig(ShellRig.AllSet).Boot();
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);
        Assert.True(s.Consent!.Find("Panel/Privacy")!.ActiveSelf);

        Dialog(s).OpenPrivacyPolicyLink();
        var gate = recorded.Open!;
        // The pattern turns down a question with zero or one as a factor, such as "three times
        // one?".
        Assert.DoesNotMatch("(zero|one) times|times (zero|one)\\?", gate.Question);
        gate.Finish(passed);
        s.Step();

        Assert.Equal(opened is null ? [] : [opened], s.Opened);
        Assert.StartsWith("https://", Dialog(s).policyURL);
    }

    [Fact]
    public void With_no_privacy_page_set_the_link_is_hidden_and_asks_nothing()
    {
        using var s = new ShellRig(GameSettings.Empty).Boot();
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);

        Assert.False(s.Consent!.Find("Panel/Privacy")!.ActiveSelf);
        // Called straight on the dialog, since the hidden link can't be tapped; it must return
        // without raising the question.
        Dialog(s).OpenPrivacyPolicyLink();

        Assert.Empty(recorded.Shown);
        Assert.Empty(s.Opened);
    }
}
