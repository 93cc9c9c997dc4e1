using System.Diagnostics;
using Desktop.Headless;
using Desktop.Window;
using Platform.Assets;
using Platform.Engine;
using Platform.Input;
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

    /// <summary>Exit codes.</summary>
    public const int Ok = 0, Failed = 1, BadCommandLine = 2;

    /// <summary>
    /// Runs the app with its output going to the given writers; returns the exit code. <paramref name="atEnd"/>,
    /// when given, is shown the world after the last frame of a run that loaded its scene (tests look there
    /// for where things ended up).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action<World>? atEnd = null)
    {
        try
        {
            if (!OptionParser.TryParse(args, out var options, out var error))
            {
                stderr.WriteLine($"SkyportPals: {error}");
                stderr.WriteLine(OptionParser.Usage);
                return BadCommandLine;
            }
            if (options.Help)
            {
                stdout.WriteLine(OptionParser.Help);
                return Ok;
            }
            return Run(options, stderr, atEnd);
        }
        catch (Exception e)
        {
            // The last net: one line, never a stack trace.
            stderr.WriteLine($"SkyportPals: unexpected fault: {e.GetType().Name}: {e.Message}");
            return Failed;
        }
    }

    private static int Run(AppOptions options, TextWriter stderr, Action<World>? atEnd)
    {
        var world = new World(options.Seed ?? (options.Headless ? 0 : Environment.TickCount));
        world.Log.Print = false;
        world.Log.Written += line => WriteLog(stderr, line);

        ScriptedInput? script = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                script = ScriptedInput.Load(inputFile);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                stderr.WriteLine($"SkyportPals: --input: {e.Message}");
                stderr.WriteLine(OptionParser.Usage);
                return BadCommandLine;
            }
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"SkyportPals: {e.Message}");
            if (options.DataDir is null) return Failed;
            stderr.WriteLine(OptionParser.Usage);
            return BadCommandLine;
        }

        var assets = Resources.LocateAssetRoot();
        if (assets is null)
        {
            world.Log.Error("cannot find the game's assets folder (run from the checkout, or set SKYPORT_ASSETS)");
            return Failed;
        }

        DesktopWindow? window = null;
        SkiaFrameRenderer? software = null;
        PreferenceStore? prefs = null;
        try
        {
            if (!options.Headless || options.Screenshots.Count > 0) Desktop.Svg.SvgRasterizer.WarmUp();
            if (!options.Headless)
            {
                window = DesktopWindow.Open(world, Title);
                if (window is null) return Failed;
                world.Input.AddSource(window.Mouse);
            }

            // Scene files name the game's components by type; the game's assembly must be loaded to find them.
            _ = typeof(Core.Systems.InteractiveSystem).Assembly;
            var resources = new Resources(world, assets);
            var scenes = new SceneLoader(resources);
            prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), world.Log);
            world.SetService(resources);
            world.SetService(scenes);
            world.SetService<ISceneSource>(scenes);
            world.SetService(prefs);
            world.SetService(new StorageFolder(dataDir));
            if (script is not null) world.Input.AddSource(script);

            // Headless runs draw only the frames they photograph, and only then need rasters at all.
            if (window is not null) window.Painter.Textures.Track(resources);
            else if (options.Screenshots.Count > 0)
            {
                software = new SkiaFrameRenderer(world.Log);
                software.Textures.BaseScale = world.Screen.Height / 10f / 100f;
                software.Textures.Track(resources);
            }

            if (!world.LoadSceneNow(options.Scene)) return Failed; // the loader has said where and why
            int code = Loop(world, options, window, software);
            atEnd?.Invoke(world);
            return code;
        }
        finally
        {
            prefs?.Save();
            software?.Dispose();
            window?.Dispose();
        }
    }

    private static int Loop(World world, AppOptions options, DesktopWindow? window, SkiaFrameRenderer? software)
    {
        int? limit = options.FrameLimit;
        float headlessDt = options.FixedDt ?? 1f / 60f;
        bool shotFailed = false;
        for (int frame = 1; limit is null || frame <= limit; frame++)
        {
            if (window is not null)
            {
                if (window.ShouldClose) break;
                window.BeginFrame();
                world.Step(options.FixedDt ?? Math.Clamp(window.FrameTime, 0f, AppOptions.MaxFrameTime));
                window.Draw();
                foreach (var shot in options.Screenshots)
                    if (shot.Frame == frame) shotFailed |= !Save(world, shot, () => window.SaveScreenshot(shot.Path));
                window.Present();
            }
            else
            {
                world.Step(headlessDt);
                bool drawn = false;
                foreach (var shot in options.Screenshots)
                {
                    if (shot.Frame != frame) continue;
                    if (!drawn) software!.Render(world);
                    drawn = true;
                    shotFailed |= !Save(world, shot, () => software!.SaveScreenshot(shot.Path));
                }
            }
            if (frame == 1) world.Log.Info($"first frame after {StartupSeconds():0.00} s");
        }
        return shotFailed ? Failed : Ok;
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
        stderr.WriteLine(line.Context is null ? $"[{tag}] {line.Message}" : $"[{tag}] {line.Message} ({line.Context})");
    }
}
