using Core;
using Game.Tests.Plugin;
using Platform.Assets;
using Platform.Engine;
using Platform.Os;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using Shell;
using VeskPlugin;
using VeskPlugin.Ads;
using VeskPlugin.UI.ConsentDemo;

namespace Game.Tests.Shell;

/// <summary>
/// The app's shell on the game's own scenes, as the app wires it: the drawn dialogs and alerts, the scene
/// loader with home and game by build index, background loads that wait for their worker (so frames count
/// the same every run), the settings given, and links recorded instead of opened.
/// </summary>
public sealed class ShellRig : IDisposable
{
    public readonly ScreenRig Screens;
    public readonly List<string> Opened = [];
    public readonly SystemServices Os;

    public ShellRig(GameSettings? settings = null, string? dataDir = null, bool online = false, string[]? buildScenes = null)
    {
        Screens = new ScreenRig(dataDir: dataDir);
        var app = new AppInfo("Skyport Pals", "1.0.0", "com.vesk.skyportpals") { DataPath = Screens.Rig.DataDir };
        Os = new SystemServices(World, app, new SystemSettings { UrlOpener = "opener", Network = new ReachabilitySettings { Forced = online } },
            launcher: new Recorder(Opened));
        Os.Clock = () => new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Local);
        World.SetService(Os);
        var scenes = new SceneLoader(Screens.Resources, buildScenes ?? ["home", "game"]);
        World.SetService(scenes);
        World.SetService<ISceneSource>(scenes);
        World.SetService(settings ?? GameSettings.Empty);
        World.LoadsWaitForWorkers = true;
    }

    public static GameSettings AllSet { get; } = GameSettings.With(
        storeUrl: "https://store.example/details?id=com.vesk.skyportpals",
        privacyPolicyUrl: "https://maker.example/privacy",
        promoAppUrl: "https://store.example/details?id=com.vesk.other",
        makerSite: "https://maker.example", supportEmail: "help@maker.example");

    public World World => Screens.World;

    public GameManager Manager => GameManager.Of(World) ?? throw new InvalidOperationException("no game manager");

    public AdManager Ads => PluginManager.Of(World).AdManager;

    public IEnumerable<string> Errors => Screens.Errors;

    public void Step(int frames = 1) => Screens.Step(frames);

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / PluginRig.Dt));

    /// <summary>Starts the app on the home scene and lets its first frame run.</summary>
    public ShellRig Boot()
    {
        Assert.True(World.LoadSceneNow("home"));
        Step();
        return this;
    }

    public Node? Consent => World.Roots.FirstOrDefault(r => r.Name == "Consent" && !r.IsDestroying);

    /// <summary>Ticks the consent box and taps accept, as a grown-up would.</summary>
    public void AcceptConsent()
    {
        var consent = Consent ?? throw new InvalidOperationException("no consent screen");
        Screens.Tap(consent.Find("Panel/Agree")!);
        Screens.Tap(consent.Find("Panel/Accept")!);
    }

    public Node Home(string path) => World.Find("Home/" + path) ?? throw new InvalidOperationException($"no Home/{path}");

    public void Tap(Node node) => Screens.Tap(node);

    public void PressBack()
    {
        World.Input.PressBack();
        Step();
    }

    /// <summary>Taps play and steps until the game scene is in (at most <paramref name="frames"/> frames).</summary>
    public void Play(int frames = 120)
    {
        Tap(Home("Play"));
        for (int i = 0; i < frames && World.CurrentScene != "1"; i++) Step();
        Assert.Equal("1", World.CurrentScene);
        Step();
    }

    public bool BackButtonShown => Manager.backButton!.Node.ActiveInHierarchy;

    public bool Exists(string root) => World.Roots.Any(r => r.Name == root && !r.IsDestroying);

    public void Dispose() => Screens.Dispose();

    private sealed class Recorder(List<string> opened) : IProcessLauncher
    {
        public void Start(string program, string argument) => opened.Add(argument);
    }

    /// <summary>Whether the terms are recorded in the data folder's file, as the next start would read them.</summary>
    public bool ConsentOnDisk()
    {
        var again = new Platform.Storage.PreferenceStore(Path.Combine(Screens.Rig.DataDir, "prefs.json"), new Log { Print = false });
        return again.HasKey(ConsentDialog.CONSENT_AGREEMENT);
    }
}
