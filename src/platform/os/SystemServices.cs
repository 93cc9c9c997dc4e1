using Platform.Engine;

namespace Platform.Os;

/// <summary>
/// The operating system as one world sees it: what the app is, the device it runs on, the local time, links
/// opened outside the app, network reachability and quitting. Register one per world with
/// <c>world.SetService(services)</c>; <see cref="Of"/> finds it.
/// </summary>
public sealed class SystemServices
{
    private readonly World world;

    /// <summary>The services of a world, for the app and the device it describes.</summary>
    public SystemServices(World world, AppInfo app, SystemSettings settings, DeviceInfo? device = null, IProcessLauncher? launcher = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        this.world = world;
        App = app;
        Device = device ?? DeviceInfo.Detect();
        Links = new UrlOpener(world.Log, settings.UrlOpener, launcher);
        Network = new Reachability(world, settings.Network);
    }

    /// <summary>
    /// The services registered in <paramref name="world"/>; when the app registered none, a closed set is made
    /// (the entry assembly's name, nothing opens, offline), so game code never has to ask.
    /// </summary>
    public static SystemServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new SystemServices(w, AppInfo.FromEntryAssembly(), SystemSettings.Closed));
    }

    /// <summary>The app's name, version, identifier and folders.</summary>
    public AppInfo App { get; }

    /// <summary>The device's model, operating system and language.</summary>
    public DeviceInfo Device { get; }

    /// <summary>The local clock; tests may set their own.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>The local date and time.</summary>
    public DateTime Now => Clock();

    /// <summary>Links opened outside the app.</summary>
    public UrlOpener Links { get; }

    /// <summary>Network reachability.</summary>
    public Reachability Network { get; }

    /// <summary>The screen's size in pixels.</summary>
    public ScreenInfo Screen => world.Screen;

    /// <summary>"Landscape" when the screen is at least as wide as it is high, else "Portrait".</summary>
    public string Orientation => world.Screen.Width >= world.Screen.Height ? "Landscape" : "Portrait";

    /// <summary>True once <see cref="Quit"/> was asked; the app's loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Opens a link outside the app (see <see cref="UrlOpener.Open"/>).</summary>
    public bool OpenURL(string? url) => Links.Open(url);

    /// <summary>Asks the app's loop to end after this frame; nothing stops at once, so the frame finishes whole.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        world.Log.Info("quit asked: the game ends after this frame");
    }
}
