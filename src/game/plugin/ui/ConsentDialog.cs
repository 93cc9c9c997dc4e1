using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.Os;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI.ConsentDemo;

/// <summary>
/// The consent screen of the first start, for a grown-up: the terms are accepted with the check box ticked and
/// the accept button (greyed until then), which records the acceptance for good (saved at once), starts the ads
/// and takes the screen down. The privacy policy opens past the parental gate; with no page set the link is
/// hidden.
/// </summary>
public class ConsentDialog : Component
{
    /// <summary>The preference key present once the terms were accepted.</summary>
    public const string CONSENT_AGREEMENT = "CONSENT_AGREEMENT";

    /// <summary>The preference key <see cref="SetPlayerPref"/> writes.</summary>
    public const string PERSONALIZED_AD = "PersonalizedAD";

    /// <summary>Seconds the screen lingers, switched off, before it is destroyed.</summary>
    public const float DESTROY_DELAY = 1f;

    /// <summary>The privacy-policy page (https only), from the game's settings when left empty.</summary>
    public string policyURL = "";

    /// <summary>What runs on acceptance: the game manager's start of the ads, added before the first frame.</summary>
    public Action? action;

    /// <summary>The check box the grown-up ticks.</summary>
    public Toggle? privacyPolicy;

    /// <summary>The accept button, interactable only while the box is ticked.</summary>
    public Button? acceptButton;

    /// <summary>The privacy-policy link, hidden when there is no page to open.</summary>
    public Node? privacyLink;

    private bool accepted;

    /// <summary>True when the terms were accepted, in this run or an earlier one (the world running on this thread).</summary>
    public static bool IsConsentAgreed => World.Current is { } w && IsConsentAgreedIn(w);

    /// <summary>True when the terms were accepted in <paramref name="world"/>'s preference store.</summary>
    public static bool IsConsentAgreedIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<PreferenceStore>()?.HasKey(CONSENT_AGREEMENT) == true;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (string.IsNullOrWhiteSpace(policyURL)) policyURL = Shell.GameSettings.Of(World).PrivacyPolicyUrl ?? "";
        else if (!policyURL.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            World.Log.Error($"the consent screen's privacy page \"{policyURL}\" is not an https address: the link is hidden", Node);
            policyURL = "";
        }
        if (privacyLink is not null) privacyLink.SetActive(policyURL.Length > 0);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        privacyPolicy?.SetIsOnWithoutNotify(IsConsentAgreedIn(World));
        ShowAcceptable();
        if (Core.GameManager.Of(World) is { } manager) action += manager.InitializeAdManager;
    }

    /// <summary>
    /// The accept button: with the box ticked, records the acceptance and saves it, starts the ads, and takes the
    /// screen down (destroyed a second later). With the box not ticked nothing is recorded.
    /// </summary>
    public void AcceptedTermsAndConditions()
    {
        if (accepted) return;
        if (privacyPolicy is not { isOn: true })
        {
            World.Log.Info("consent: the box is not ticked, so nothing is recorded", Node);
            return;
        }
        accepted = true;
        if (World.GetService<PreferenceStore>() is { } prefs)
        {
            var now = World.GetService<SystemServices>()?.Now ?? DateTime.Now;
            prefs.SetString(CONSENT_AGREEMENT, now.ToString("o", CultureInfo.InvariantCulture));
            prefs.Save();
        }
        else World.Log.Warn("consent: no preference store, so the acceptance lasts only this run", Node);
        var run = action;
        action = null;
        run?.Invoke();
        Node.SetActive(false);
        // This component stops with its node: the hub waits out the second.
        PluginManager.Of(World).StartTask(DestroyLater(World, Node));
    }

    private static IEnumerator DestroyLater(World world, Node node)
    {
        yield return Wait.Seconds(DESTROY_DELAY);
        world.Destroy(node);
    }

    /// <summary>Past the parental gate, opens the privacy policy; a closed or failed gate opens nothing.</summary>
    public void OpenPrivacyPolicyLink()
    {
        if (policyURL.Length == 0)
        {
            World.Log.Info("consent: no privacy page is set", Node);
            return;
        }
        // From 2 up: a zero or a one would make the answer plain to a child.
        var url = policyURL;
        PluginManager.Of(World).ui.showParentalDialog(World.Random.Range(2, 10), World.Random.Range(2, 10), passed =>
        {
            if (passed) World.GetService<SystemServices>()?.OpenURL(url);
        });
    }

    /// <summary>The check box changed: nothing is stored; the accept button follows it.</summary>
    public void OnToggleChanged(bool newValue) => ShowAcceptable();

    /// <summary>Stores 1 under <see cref="PERSONALIZED_AD"/> and saves it.</summary>
    public void SetPlayerPref()
    {
        if (World.GetService<PreferenceStore>() is not { } prefs) return;
        prefs.SetInt(PERSONALIZED_AD, 1);
        prefs.Save();
    }

    private void ShowAcceptable()
    {
        if (acceptButton is not null) acceptButton.interactable = privacyPolicy is { isOn: true };
    }
}
