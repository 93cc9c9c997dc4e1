using System.Collections;
using System.Globalization;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Os;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using Shell;
using VeskPlugin;
using VeskPlugin.Ads;
using VeskPlugin.UI.ConsentDemo;

namespace Core;

/// <summary>
/// The app's shell, on the home scene's shell node, alive for the whole run: it boots (characters unlocked,
/// consent or the ads), moves between home, game (behind a loading bar) and credits, turns the back key into
/// "go home" (after an interstitial when one is due) or, at home, the exit question, counts rate-us chances and
/// opens the store pages behind the parental gate. A later copy, from a reload of the home scene, hands its
/// scene's controls to the first one and switches itself off; the scene files' controls call the static
/// operations, which act on that first one.
/// </summary>
public class GameManager : Component
{
    /// <summary>The int counting <see cref="RateUsCounter"/> calls.</summary>
    public const string KEY_RATEUS_COUNT = "RATE_US_COUNT";

    /// <summary>The float counting how often the player chose to rate.</summary>
    public const string RATEUS_COUNT = "RATEUS_COUNT";

    /// <summary>
    /// The referral query the promoted game's store address is given. Kept as the store link has always carried
    /// it: its campaign reads "Globe".
    /// </summary>
    public const string ZarraPromoReferrerID = "&referrer=utm_source%3DQuillmere%2520%26utm_campaign%3DGlobe";


    /// <summary>The consent screen's template.</summary>
    public const string CONSENT_TEMPLATE = "Consent PrivacyPolicy";

    /// <summary>The credits scene's name.</summary>
    public const string CREDITS_SCENE = "Credits";

    /// <summary>
    /// Seconds the way home waits for the interstitial to report before it goes home anyway: a little past the
    /// ads' own give-up time, so a show that never ends cannot keep the child in the scene.
    /// </summary>
    public const float LEAVE_TIME_OUT = AdManager.SHOW_TIME_OUT + 5f;

    /// <summary>The characters that are always unlocked: their lock flags are cleared at every start.</summary>
    public static IReadOnlyList<string> FreeCharacters { get; } =
        ["Crunchy", "Gobble", "Gulpy", "Munchy", "OrangeMonster", "PinkLadyMonster", "PinkMonsterStripes", "RedMonsterBear", "YellowMonster"];

    // The live manager, kept per world so that two worlds never share one.
    private sealed class Shared
    {
        public GameManager? instance;
    }

    /// <summary>The home screen's "loading" caption.</summary>
    public Node? loadingText;

    /// <summary>Where the cross-promotion thumbnail shows.</summary>
    public Canvas? moreAppsCanvas;

    /// <summary>The on-screen back button.</summary>
    public Button? backButton;

    /// <summary>The full-window loading picture.</summary>
    public Image? loadingScreen;

    /// <summary>The loading bar's fill: its right anchor follows the load.</summary>
    public RectTransform? loadingBar;

    /// <summary>The home screen's rate-us button.</summary>
    public Node? RateUsButton;

    /// <summary>The home screen's button for the maker's other game.</summary>
    public Node? promoButton;

    /// <summary>The back action's click; the audio source on the back button's node unless set.</summary>
    public AudioSource? backButtonSound;

    /// <summary>The home screen's play button.</summary>
    public Button? playButton;

    /// <summary>The rewarded ads' unit ids.</summary>
    public AdID? rewardAdId;

    /// <summary>The interstitials' unit ids.</summary>
    public AdID? interstitialAdId;

    private bool leaving;
    private bool exitQuestionOpen;
    private bool adWasShowing;
    private SceneLoadOperation? loading;

    /// <summary>The live game manager of the world running on this thread; null when there is none (a game scene started on its own).</summary>
    public static GameManager? Instance => World.Current is { } w ? Of(w) : null;

    /// <summary>The live game manager of <paramref name="world"/>, or null.</summary>
    public static GameManager? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<Shared>()?.instance is { IsDestroyed: false } m && !m.Node.IsDestroying ? m : null;
    }

    /// <summary>True while the way home (interstitial, then the home scene) is under way.</summary>
    public bool IsLeaving => leaving;

    /// <summary>True while the exit question is on screen.</summary>
    public bool IsExitQuestionOpen => exitQuestionOpen;

    /// <summary>The game scene's background load, while it runs.</summary>
    public SceneLoadOperation? Loading => loading is { IsDone: false } ? loading : null;

    private PreferenceStore? Prefs => World.GetService<PreferenceStore>();

    private GameSettings Settings => GameSettings.Of(World);

    // ---- boot ----

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        StartSetup();
        if (loadingText is not null) loadingText.SetActive(false);
        if (loadingScreen is not null) loadingScreen.Node.SetActive(false);
        var shared = World.GetOrAddService(static _ => new Shared());
        if (Of(World) is { } kept && kept != this)
        {
            // The home scene came again: its controls go to the manager that stayed, this one steps aside.
            DressHomeButtons(RateUsButton, promoButton);
            PassOnReferences(kept);
            kept.ShowMoreAppsThumb();
            Node.SetActive(false);
            ShowBackButton(false);
            return;
        }
        shared.instance = this;
        ShowBackButton(false);
        World.KeepAcrossLoads(Node);
        CheckRateUsCount();
        DressHomeButtons(RateUsButton, promoButton);
        ShowMoreAppsThumb();
        if (ConsentDialog.IsConsentAgreedIn(World)) InitializeAdManager();
        else ShowConsentDialogue();
    }

    /// <inheritdoc/>
    protected override void OnStart() => backButtonSound ??= backButton?.GetComponent<AudioSource>();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Of(World) != this) return;
        if (World.Input.BackPressed) OnBackPressed_();
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        // A back press that closed an ad this frame must not leave the scene too: remember the ad a frame longer.
        adWasShowing = HubIfAny()?.AdManager.IsShowing == true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (World.GetService<Shared>() is { } s && s.instance == this) s.instance = null;
    }

    /// <summary>Clears the lock flags of the always-free characters.</summary>
    public void StartSetup()
    {
        if (Prefs is not { } prefs) return;
        foreach (var name in FreeCharacters) prefs.SetInt(name, 0);
    }

    private void PassOnReferences(GameManager kept)
    {
        if (loadingText is not null) kept.loadingText = loadingText;
        kept.playButton = playButton;
        kept.RateUsButton = RateUsButton;
        kept.promoButton = promoButton;
        if (moreAppsCanvas is not null) kept.moreAppsCanvas = moreAppsCanvas;
    }

    // Only when the network is reachable at all (offline, the default, nothing is asked of the promo host).
    // The start's own network check may still be running: then its answer decides.
    private void ShowMoreAppsThumb()
    {
        if (moreAppsCanvas is null || World.GetService<SystemServices>()?.Network is not { } network) return;
        var canvas = moreAppsCanvas;
        if (network.IsReachable) Display(true);
        else network.Check(Display);

        void Display(bool reachable)
        {
            if (!reachable || IsDestroyed || canvas.IsDestroyed || moreAppsCanvas != canvas) return;
            PluginManager.Of(World).moreAppsThumb.DisplayMoreAppsThumb(canvas);
        }
    }

    // Buttons that would lead nowhere stay hidden: no store page set, or rated three times already (on every
    // home screen, a reloaded one too).
    private void DressHomeButtons(Node? rateUs, Node? promo)
    {
        if (rateUs is not null && (Settings.StoreUrl is null || RatedEnough)) rateUs.SetActive(false);
        if (promo is not null) promo.SetActive(Settings.PromoAppUrl is not null);
    }

    private bool RatedEnough => (Prefs?.GetFloat(RATEUS_COUNT) ?? 0) >= 3;

    /// <summary>Hides the rate-us button once the player has chosen to rate three times.</summary>
    public void CheckRateUsCount()
    {
        if (RateUsButton is not null && RatedEnough) RateUsButton.SetActive(false);
    }

    /// <summary>Clones the consent screen; its acceptance starts the ads.</summary>
    public void ShowConsentDialogue()
    {
        if (World.GetService<Resources>()?.Instantiate(CONSENT_TEMPLATE) is null)
            World.Log.Error($"cannot show the consent screen: the template {CONSENT_TEMPLATE} did not load; the ads stay off");
    }

    /// <summary>Starts the ads (once; a second call changes nothing).</summary>
    public void InitializeAdManager()
    {
        if (rewardAdId is null || interstitialAdId is null)
        {
            World.Log.Error("the game manager has no ad unit ids: the ads stay off", Node);
            return;
        }
        PluginManager.Of(World).AdManager.Init(rewardAdId, interstitialAdId);
    }

    /// <summary>True unless the network is known to be unreachable.</summary>
    public bool IsInternetOn() => World.GetService<SystemServices>()?.Network.IsReachable ?? false;

    // ---- the controls' operations: each acts on the manager that stayed (this world's live one) ----

    /// <summary>The back action.</summary>
    public void OnBackPressed() => Of(World)?.OnBackPressed_();

    /// <summary>Goes home.</summary>
    public void StartHomeScene() => Of(World)?.StartHomeScene_();

    /// <summary>Loads the game behind the loading bar.</summary>
    public void StartGameScene() => Of(World)?.StartGameScene_();

    /// <summary>Opens the credits.</summary>
    public void StartCreditsScene() => Of(World)?.StartCreditsScene_();

    /// <summary>Shows or hides the on-screen back button of the live manager, if there is one.</summary>
    public static void ShowBackButton(bool show) => Instance?.ShowBackButton_(show);

    /// <summary>Shows or hides this manager's back button.</summary>
    public void ShowBackButton_(bool show)
    {
        if (backButton is not null) backButton.Node.SetActive(show);
    }

    /// <summary>
    /// The back action: at home the exit question, elsewhere home after an interstitial when one is due. Ignored
    /// while an ad is open (or was, the frame before: its close took this press), while the way home is already
    /// under way and while the exit question waits for its answer.
    /// </summary>
    public void OnBackPressed_()
    {
        if (HubIfAny()?.AdManager.IsShowing == true || adWasShowing || leaving || exitQuestionOpen) return;
        if (backButtonSound is not null) backButtonSound.Play();
        if (BuildIndex() != 0)
        {
            Core.PlayKeeper.Of(World)?.SaveNow();
            leaving = true;
            StartTask(GoHome());
            return;
        }
        exitQuestionOpen = true;
        var title = World.GetService<SystemServices>()?.App.ProductName ?? "";
        var texts = VeskPlugin.Localization.LocalizationManager.Of(World);
        string yes = texts.Text("exit.yes");
        PluginManager.Of(World).ui.showDialog(title, texts.Text("exit.message"), [yes, texts.Text("exit.no")], label =>
        {
            exitQuestionOpen = false;
            if (label == yes) World.GetService<SystemServices>()?.Quit();
        });
    }

    private IEnumerator GoHome()
    {
        bool reported = false;
        var show = StartTask(Ads().ShowInterstitialAd(_ => reported = true));
        double giveUpAt = World.Time.Now + LEAVE_TIME_OUT;
        while (!reported && World.Time.Now < giveUpAt) yield return null;
        if (!reported)
        {
            World.Log.Warn($"the interstitial did not end within {LEAVE_TIME_OUT} s: going home anyway", Node);
            StopTask(show);
        }
        leaving = false;
        StartHomeScene_();
    }

    /// <summary>Loads the home scene at the end of this frame.</summary>
    public void StartHomeScene_()
    {
        if (playButton is not null) playButton.Node.SetActive(false);
        World.LoadScene("0");
    }

    /// <summary>Shows the loading screen and loads the game scene in the background. A second call while it loads does nothing.</summary>
    public void StartGameScene_()
    {
        if (Loading is not null) return;
        if (loadingText is not null) loadingText.SetActive(true);
        if (playButton is not null) playButton.Node.SetActive(false);
        if (loadingScreen is not null) loadingScreen.Node.SetActive(true);
        StartTask(LoadNextScreenAsynchronously(1));
    }

    /// <summary>Loads the scene of a build index in the background, with the bar following it.</summary>
    public IEnumerator LoadNextScreenAsynchronously(int screenNo)
    {
        var op = World.LoadSceneAsync(screenNo.ToString(CultureInfo.InvariantCulture));
        loading = op;
        if (loadingScreen is not null) loadingScreen.Node.SetActive(true);
        SetBar(0);
        while (!op.IsDone)
        {
            SetBar(op.Progress);
            yield return null;
        }
        SetBar(1);
        loading = null;
        if (loadingScreen is not null) loadingScreen.Node.SetActive(false);
        if (op.Succeeded) yield break;
        // Still at home (or wherever the newer load went): the play button comes back for another try.
        if (loadingText is not null && !loadingText.IsDestroying) loadingText.SetActive(false);
        if (playButton is { IsDestroyed: false } play && !play.Node.IsDestroying) play.Node.SetActive(true);
        if (!op.Cancelled) World.Log.Error($"scene {screenNo} could not be loaded: staying here", Node);
    }

    private void SetBar(float progress)
    {
        if (loadingBar is null) return;
        loadingBar.anchorMax = new System.Numerics.Vector2(Math.Clamp(progress, 0f, 1f), loadingBar.anchorMax.Y);
    }

    /// <summary>Loads the credits at the end of this frame and shows the back button.</summary>
    public void StartCreditsScene_()
    {
        World.LoadScene(CREDITS_SCENE);
        ShowBackButton_(true);
    }

    // ---- rate-us and the promotion ----

    /// <summary>
    /// Counts a chance to ask for a rating (saved at once); asks on the 5th, 10th, 20th, 30th, … time, where the
    /// pop-in can be answered: over the airport once it is shown when the count starts its load (the play
    /// button), else at once.
    /// </summary>
    public void RateUsCounter()
    {
        // A home screen shown again calls the manager that stepped aside, which can run no task.
        if (Of(World) is { } live && live != this)
        {
            live.RateUsCounter();
            return;
        }
        if (Prefs is not { } prefs) return;
        int n = prefs.GetInt(KEY_RATEUS_COUNT) + 1;
        prefs.SetInt(KEY_RATEUS_COUNT, n);
        prefs.Save();
        if (n >= 5 && (n == 5 || n % 10 == 0)) StartTask(AskForRating());
    }

    // The play button counts just before it starts the game's load: a pop-in shown then would stand over the
    // loading bar and go with the home screen a moment later, unanswered. It waits for the load, and for one
    // frame of the airport drawn, so it comes over the room the child is about to play in.
    private IEnumerator AskForRating()
    {
        yield return null;
        while (Loading is not null || World.Loading is not null) yield return null;
        yield return null;
        ShowRateUsDialog();
    }

    /// <summary>
    /// The rate-us popup; a yes is counted (and saved at once) and, past the parental gate, opens this game's
    /// store page. Not shown when no store page is set: it would lead nowhere.
    /// </summary>
    public void ShowRateUsDialog()
    {
        if (Settings.StoreUrl is not { } store)
        {
            World.Log.Debug("no store page is set: the rate-us popup is not shown");
            return;
        }
        PluginManager.Of(World).ui.ShowRateUsDialog(open =>
        {
            if (!open) return;
            if (Prefs is { } prefs)
            {
                prefs.SetFloat(RATEUS_COUNT, prefs.GetFloat(RATEUS_COUNT) + 1);
                prefs.Save();
            }
            PluginManager.Of(World).ui.showParentalDialog(World.Random.Range(2, 20), World.Random.Range(2, 20), passed =>
            {
                if (passed) Open(store);
            });
        }, true);
    }

    /// <summary>Past the parental gate, opens the store page of the maker's other game with the referral query.</summary>
    public void ZarraPromo()
    {
        if (Settings.PromoAppUrl is not { } app)
        {
            World.Log.Info("no store page of the maker's other game is set: nothing to open");
            return;
        }
        // The query is written to follow an "?id=" address; one without a query gets it as its first.
        var url = app.Contains('?', StringComparison.Ordinal) ? app + ZarraPromoReferrerID : app + "?" + ZarraPromoReferrerID[1..];
        PluginManager.Of(World).ui.showParentalDialog(World.Random.Range(3, 8), World.Random.Range(3, 8), passed =>
        {
            if (passed) Open(url);
        });
    }

    /// <summary>The grown-ups' corner, past the parental gate.</summary>
    public void OpenGrownUpsCorner()
    {
        PluginManager.Of(World).ui.showParentalDialog(World.Random.Range(3, 8), World.Random.Range(3, 8), passed =>
        {
            if (!passed) return;
            if (World.GetService<Resources>()?.Instantiate(Shell.GrownUpsCorner.TEMPLATE) is null)
                World.Log.Error($"the grown-ups' corner ({Shell.GrownUpsCorner.TEMPLATE}) did not load", Node);
        });
    }

    private void Open(string url)
    {
        if (World.GetService<SystemServices>() is not { } os) World.Log.Warn($"cannot open {url}: no system services");
        else os.OpenURL(url);
    }

    private AdManager Ads() => PluginManager.Of(World).AdManager;

    // Asked every frame: the hub among the roots if it is there, never made just to ask.
    private PluginManager? HubIfAny()
    {
        foreach (var root in World.Roots)
            if (root.GetComponent<PluginManager>() is { IsDestroyed: false } hub) return hub;
        return null;
    }

    private int BuildIndex() => World.GetService<SceneLoader>()?.BuildIndexOf(World.CurrentScene) ?? -1;
}
