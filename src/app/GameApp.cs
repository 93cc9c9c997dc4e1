using System.Diagnostics;
using Desktop.Headless;
using Desktop.Window;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;
using Platform.Os;
using Platform.Storage;

namespace App;

/// <summary>
/// The app: reads the command line, builds the world and its services, opens the window (or runs headless),
/// loads the first scene and runs the frame loop, then saves the preferences.
/// </summary>
public static class GameApp
{
    /// <summary>The window's title.</summary>
    public const string Title = "Skyport Pals";

    /// <summary>Exit codes: 3 is a run that went well but whose preferences could not be saved.</summary>
    public const int Ok = 0, Failed = 1, BadCommandLine = 2, PreferencesNotSaved = 3;

    /// <summary>
    /// Runs the app with its output going to the given writers; returns the exit code. <paramref name="atEnd"/>,
    /// when given, is shown the world after the last frame of a run that loaded its scene (tests look there
    /// for where things ended up).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action<World>? atEnd = null,
        IReadOnlyList<Type>? extraComponents = null)
    {
        try
        {
            if (!OptionParser.TryParse(args, out var options, out var error))
            {
                stderr.WriteLine(Printable($"SkyportPals: {error}"));
                stderr.WriteLine(OptionParser.Usage);
                return BadCommandLine;
            }
            if (options.Help)
            {
                stdout.WriteLine(OptionParser.Help);
                return Ok;
            }
            return Run(options, stderr, atEnd, extraComponents ?? []);
        }
        catch (Exception e)
        {
            // The last net: one line, never a stack trace.
            stderr.WriteLine(Printable($"SkyportPals: unexpected fault: {e.GetType().Name}: {e.Message}"));
            return Failed;
        }
    }

    private static int Run(AppOptions options, TextWriter stderr, Action<World>? atEnd, IReadOnlyList<Type> extraComponents)
    {
        int seed = options.Seed ?? (options.Headless ? 0 : Environment.TickCount);
        var world = CreateWorld(seed, stderr);
        world.Screen.Resize(options.Width, options.Height);

        ScriptedInput? script = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                script = ScriptedInput.Load(inputFile);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                stderr.WriteLine(Printable($"SkyportPals: --input: {e.Message}"));
                stderr.WriteLine(OptionParser.Usage);
                return BadCommandLine;
            }
        }

        string dataDir;
        // A run told where to keep its data keeps its downloads there too.
        string? cacheDir = options.DataDir is null ? DataDirectory.CacheFolder(GameIdentity.DataFolderName) : null;
        try
        {
            dataDir = DataDirectory.Resolve(GameIdentity.DataFolderName, options.DataDir);
        }
        catch (IOException e)
        {
            stderr.WriteLine(Printable($"SkyportPals: {e.Message}"));
            if (options.DataDir is null) return Failed;
            stderr.WriteLine(OptionParser.Usage);
            return BadCommandLine;
        }

        // Fresh: nothing saved yet, as a replay's empty data folder has it.
        bool dataFresh = !Directory.Exists(dataDir) || !Directory.EnumerateFileSystemEntries(dataDir).Any();

        var assets = Resources.LocateAssetRoot(GameIdentity.AssetsVariable);
        if (assets is null)
        {
            world.Log.Error("cannot find the game's assets folder (run from the checkout, or set SKYPORT_ASSETS)");
            return Failed;
        }

        DesktopWindow? window = null;
        SkiaFrameRenderer? software = null;
        PreferenceStore? prefs = null;
        Recording? recording = null;
        bool prefsSaved = true;
        int code;
        try
        {
            code = Play();
        }
        finally
        {
            recording?.Dispose();
            KeepAirport(world);
            if (prefs is not null) prefsSaved = prefs.Save(); // a failure is logged by the store
            software?.Dispose();
            window?.Dispose();
        }
        return code == Ok && !prefsSaved ? PreferencesNotSaved : code;

        int Play()
        {
            bool draws = !options.Headless || options.Screenshots.Count > 0;
            // Opened on a worker, off the way to the first frame. The SVG renderer's code is worth loading ahead only
            // when pictures are to be drawn from SVG, not read from the cache; every sprite's loading reads its SVG's
            // root, so that part is warmed either way.
            var opening = draws
                ? Task.Run(() =>
                {
                    var opened = OpenRasterCache(options, cacheDir ?? dataDir, world.Log);
                    Desktop.Svg.SvgRasterizer.WarmUp(rendering: opened is not { WasEmpty: false });
                    return opened;
                })
                : Task.FromResult<Desktop.Rendering.RasterCache?>(null);
            Resources? resources = null;
            bool loaded = false;
            if (!options.Headless)
            {
                NativeHeap.ReturnBigBlocks();
                // Opening the window takes about as long as the services and the first scene take to load:
                // they load on a worker meanwhile, and the window joins the world once both are done.
                // A window draws on while the worker reads; a recorded one waits for it, so that each scene loads
                // in the same steps as in the headless replay.
                bool recorded = options.RecordFile is not null;
                world.LoadsWaitForWorkers = recorded;
                window = DesktopWindow.Open(world, Title, options.Width, options.Height, painter => Task.Run(() =>
                {
                    using var _ = world.Enter();
                    (resources, prefs) = AddGameServices(world, assets, dataDir, extraComponents, window: true, promoHost: options.PromoHost,
                        firstScene: options.Scene, replayable: recorded, tidy: options.Tidy, cacheDir: cacheDir, language: options.Lang, desktopLanguage: true);
                    // As the window sets it once open: which pictures are wide enough to read ahead depends on it.
                    painter.Textures.BaseScale = world.Screen.Height / 10f / 100f;
                    painter.Textures.Cache = opening.GetAwaiter().GetResult();
                    painter.Textures.Track(resources);
                    loaded = world.LoadSceneNow(options.Scene);
                    if (!loaded) return;
                    // Loading leaves its garbage in a heap sized for it: compacted and handed back before the first frame's
                    // pictures are uploaded, the airport's peak resident memory is about 10 MB lower (a plain forced collect keeps it).
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    // What the scene shows as it stands starts rasterising on workers while the window opens.
                    world.Render.BuildDrawList();
                    painter.Prepare(world.Render.DrawList, world.Screen.Height);
                }));
                if (window is null) return Failed;
                world.Input.AddSource(window.Input);
                if (script is not null) world.Input.AddSource(script);
                if (recorded && loaded) recording = Recording.Start(world, options, window.Input, seed, dataFresh);
            }
            else
            {
                (resources, prefs) = AddGameServices(world, assets, dataDir, extraComponents, window: false, promoHost: options.PromoHost,
                    firstScene: options.Scene, tidy: options.Tidy, cacheDir: cacheDir, language: options.Lang, desktopLanguage: true);
                if (script is not null) world.Input.AddSource(script);
                // Headless runs draw only the frames they photograph, and only then need rasters at all.
                if (options.Screenshots.Count > 0)
                {
                    software = new SkiaFrameRenderer(world.Log);
                    software.Textures.BaseScale = world.Screen.Height / 10f / 100f;
                    software.Textures.Cache = opening.GetAwaiter().GetResult();
                    software.Textures.Track(resources);
                }
                loaded = world.LoadSceneNow(options.Scene);
            }

            if (!loaded) return Failed; // the loader has said where and why
            int result = Loop(world, options, window, software, recording);
            atEnd?.Invoke(world);
            return result;
        }
    }

    /// <summary>
    /// The raster cache: in the folder <c>--cache-dir</c> names, else, for a window, in <paramref name="cacheFolder"/>
    /// (the desktop's cache folder, or the data folder a run was told to keep everything in). A headless run (tests,
    /// replays, CI) keeps none unless told, so it never fills the user's cache.
    /// </summary>
    private static Desktop.Rendering.RasterCache? OpenRasterCache(AppOptions options, string cacheFolder, Log log)
    {
        string? folder = options.CacheDir ?? (options.Headless ? null : cacheFolder);
        if (folder is null) return null;
        return new Desktop.Rendering.RasterCache(folder, $"{GameIdentity.Version} {Desktop.Svg.SvgRasterizer.Build}", log);
    }

    /// <summary>
    /// A world as the app makes it: seeded, its log written to <paramref name="stderr"/> (debug lines left out).
    /// Headless tools make theirs here too, so that what they play replays the same in the app.
    /// </summary>
    public static World CreateWorld(int seed, TextWriter stderr)
    {
        // A background load waits for its worker here, so a headless run (and its replay) loads in the same frames anywhere.
        var world = new World(seed) { LoadsWaitForWorkers = true };
        world.Log.Print = false;
        world.Log.Written += line => WriteLog(stderr, line);
        return world;
    }

    /// <summary>
    /// Gives a world the game's services: the resources under <paramref name="assetRoot"/>, the scene loader,
    /// the preference store and storage folder in <paramref name="dataDir"/>, and those that reach outside the
    /// game (<see cref="AppServices"/>; a world without a <paramref name="window"/> opens no links and counts as
    /// offline unless the environment says otherwise, or a <paramref name="promoHost"/> is given, which is then the
    /// host the network check asks; a <paramref name="replayable"/> window, one being recorded, counts as offline as
    /// its headless replay will). The dev scenes' components join only when <paramref name="firstScene"/> is one of
    /// them or not given. The airport is kept in <paramref name="dataDir"/> too (<paramref name="tidy"/>: started
    /// as shipped). The texts are in <paramref name="language"/>; with
    /// <paramref name="desktopLanguage"/>, in the grown-ups' kept choice or the desktop's when none is given; else
    /// English, so tests read the same anywhere. The caller saves the store and, with <see cref="KeepAirport"/>, the airport.
    /// </summary>
    public static (Resources Resources, PreferenceStore Prefs) AddGameServices(World world, string assetRoot, string dataDir,
        IReadOnlyList<Type>? extraComponents = null, bool window = false, string? promoHost = null, string? firstScene = null,
        bool replayable = false, bool tidy = false, string? cacheDir = null, string? language = null, bool desktopLanguage = false)
    {
        var resources = new Resources(world, assetRoot, GameIdentity.Components(firstScene).Add(extraComponents ?? []));
        var scenes = new SceneLoader(resources, GameIdentity.BuildScenes);
        // Before anything is read: a file a killed save or download left behind goes, one of a live run stays.
        TempFiles.RemoveStale(GameIdentity.WrittenFolders(dataDir), world.Log);
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), world.Log);
        world.SetService(resources);
        world.SetService(scenes);
        world.SetService<ISceneSource>(scenes);
        world.SetService(prefs);
        world.SetService(new StorageFolder(dataDir));
        world.SetService(new Core.PlaySnapshotFile(dataDir, tidy));
        Shell.SoundSwitches.Apply(world);
        var settings = Shell.GameSettings.Load(resources);
        world.SetService(settings);
        // The command line's host wins over the settings file's; neither set, the game stays offline.
        AppServices.Install(world, headless: !window, dataDir, assetRoot, promoHost ?? settings.PromoHost, offline: !window || replayable, cacheDir: cacheDir);
        // Before the first scene, whose first screen needs its words.
        var texts = VeskPlugin.Localization.LocalizationManager.Of(world);
        texts.UseLanguage(desktopLanguage ? texts.Choose(language) : language ?? VeskPlugin.Localization.LocalizationManager.ENGLISH);
        return (resources, prefs);
    }

    /// <summary>At exit: the airport as it stands is kept, and the worker has written it before this returns.</summary>
    public static void KeepAirport(World world)
    {
        if (world.GetService<Core.PlaySnapshotFile>() is not { } file) return;
        using var _ = world.Enter();
        try
        {
            Core.PlayKeeper.Of(world)?.SaveNow();
        }
        catch (Exception e)
        {
            // A fault of one thing must not cost the preferences their save.
            world.Log.Error($"could not take the airport as it stands at exit: {e.Message}");
        }
        file.Flush();
        file.ReportTo(world.Log);
    }

    private static int Loop(World world, AppOptions options, DesktopWindow? window, SkiaFrameRenderer? software, Recording? recording)
    {
        var loop = new StepLoop(world, options);
        if (recording is not null) loop.Stepped += recording.Stepped;
        bool shotFailed = false;
        bool drawnOnce = false;
        while (!loop.Finished)
        {
            int ran;
            if (window is not null)
            {
                if (window.ShouldClose) break;
                window.BeginFrame();
                // The window reports no time before its first frame is shown: that frame owes one step.
                ran = loop.RunFrame(drawnOnce ? window.FrameTime : loop.StepSeconds);
                window.Draw();
                if (ran > 0) shotFailed |= !TakeScreenshots(world, options, loop.Steps, path => window.SaveScreenshot(path));
                window.Present();
            }
            else
            {
                loop.Step();
                ran = 1;
                if (loop.ScreenshotDue)
                {
                    software!.Render(world);
                    shotFailed |= !TakeScreenshots(world, options, loop.Steps, software.SaveScreenshot);
                }
            }
            if (!drawnOnce && ran > 0) world.Log.Info($"first frame after {StartupSeconds():0.00} s");
            drawnOnce |= ran > 0;
        }
        recording?.Finish(loop.Steps);
        // A screenshot asked for a step the run never reached is a screenshot not saved.
        foreach (var shot in options.Screenshots)
        {
            if (shot.Frame <= loop.Steps) continue;
            world.Log.Error($"no screenshot of frame {shot.Frame} for {shot.Path}: the run ended after frame {loop.Steps}");
            shotFailed = true;
        }
        return shotFailed || loop.WriteFailed ? Failed : Ok;
    }

    private static bool TakeScreenshots(World world, AppOptions options, int step, Action<string> save)
    {
        bool ok = true;
        foreach (var shot in options.Screenshots)
            if (shot.Frame == step) ok &= Save(world, shot, () => save(shot.Path));
        return ok;
    }

    private static bool Save(World world, ScreenshotRequest shot, Action save)
    {
        try
        {
            save();
            world.Log.Info($"screenshot of frame {shot.Frame} saved to {shot.Path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"cannot save the screenshot of frame {shot.Frame} to {shot.Path}: {e.Message}");
            return false;
        }
    }

    // Written as saved files are (beside, then renamed over), and never over a link, a pipe, a device or a folder.
    internal static bool WriteDump(World world, DumpRequest dump)
    {
        try
        {
            AtomicFile.Write(Path.GetFullPath(dump.Path), System.Text.Encoding.UTF8.GetBytes(Shell.WorldDump.Text(world)));
            world.Log.Info($"the world at step {dump.Step} written to {dump.Path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"cannot write the world at step {dump.Step} to {dump.Path}: {e.Message}");
            return false;
        }
    }

    private static double StartupSeconds()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    private static void WriteLog(TextWriter stderr, LogLine line)
    {
        if (line.Level == LogLevel.Debug) return;
        string tag = line.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        stderr.WriteLine(Printable(line.Context is null ? $"[{tag}] {line.Message}" : $"[{tag}] {line.Message} ({line.Context})"));
    }

    // A name copied from a broken file may hold escape sequences; the terminal shows them as text.
    private static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var b = new System.Text.StringBuilder(s.Length + 16);
        foreach (char c in s)
        {
            if (char.IsControl(c)) b.Append($"\\x{(int)c:x2}");
            else b.Append(c);
        }
        return b.ToString();
    }
}
