using Platform.Engine;
using Platform.Native;
using Platform.Os;
using Platform.Storage;
using VeskPlugin.UI;

namespace Game.Tests.Plugin;

/// <summary>
/// A world with what the plugin services need: a preference store in a data folder (shared when given, so
/// several worlds can play several starts of the app), the OS services with a clock the test sets, the
/// desktop plugin over recording surfaces, and recorded game dialogs.
/// </summary>
public sealed class PluginRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly List<LogLine> Lines = [];
    public readonly string DataDir;
    public readonly PreferenceStore Prefs;
    public readonly SystemServices Os;
    public readonly NativeBridge Bridge;
    public readonly RecordedAlerts Alerts = new();
    public readonly RecordedWebView WebView = new();
    public readonly RecordedGameDialogs Dialogs = new();
    public DateTime Now = new(2024, 3, 9, 10, 30, 15, 123, DateTimeKind.Local);
    private readonly bool ownsData;

    public PluginRig(string? dataDir = null, string version = "1.0", string? streaming = null, bool plugin = true,
        SystemSettings? settings = null, IProcessLauncher? launcher = null, int screenHeight = 720)
    {
        World = new World(screenWidth: screenHeight * 16 / 9, screenHeight: screenHeight);
        ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "skyport-plugin-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World.Log.Print = false;
        World.Log.Written += Lines.Add;
        Prefs = new PreferenceStore(Path.Combine(DataDir, "prefs.json"), World.Log);
        World.SetService(Prefs);
        var app = new AppInfo("Skyport Pals", version, "org.example.pals") { DataPath = DataDir, StreamingAssetsPath = streaming };
        Os = new SystemServices(World, app, settings ?? SystemSettings.Closed, new DeviceInfo("Test Board", "Linux 6.1 test", "linux", "de-AT"), launcher);
        Os.Clock = () => Now;
        World.SetService(Os);
        Bridge = NativeBridge.Of(World);
        if (plugin) Bridge.Register(new DesktopPlugin(NativePluginManager.pluginName, Bridge, Alerts, WebView));
        World.SetService<IGameDialogs>(Dialogs);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public IEnumerable<string> Debug => Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Message);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until the condition holds; work on a worker needs real time, so frames are spaced out.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 500 && !condition(); i++)
        {
            Step();
            if (!condition()) Thread.Sleep(10);
        }
        Assert.True(condition(), what);
    }

    public void Dispose()
    {
        if (!ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A native plugin class that records every call made on it, for checking the exact calls the game makes.</summary>
public sealed class RecordingPlugin : NativeClass
{
    public readonly List<string> Statics = [];
    public readonly List<(string Method, object?[] Args)> Calls = [];
    public readonly NativeObject Native;

    public RecordingPlugin() : base(NativePluginManager.pluginName) => Native = new Instance(this);

    protected override void SetStatic(string field, object? value) => Statics.Add($"set {field} = {value?.GetType().Name ?? "null"}");

    protected override object? CallStatic(string method, object?[] args)
    {
        Statics.Add(method);
        return method == "getInstance" ? Native : base.CallStatic(method, args);
    }

    private sealed class Instance(RecordingPlugin plugin) : NativeObject(NativePluginManager.pluginName)
    {
        protected override object? Call(string method, object?[] args)
        {
            plugin.Calls.Add((method, args));
            return null;
        }
    }
}
