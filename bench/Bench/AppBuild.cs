using System.Reflection;
using System.Runtime.Loader;

namespace Bench;

/// <summary>
/// The Release builds of the app, and of the empty window the window rows are measured against, each made
/// once per run and shared by the rows that need it.
/// </summary>
public static class AppBuild
{
    private static (string? Dir, string Why)? app, emptyWindow;

    /// <summary>The app's build output folder, or null with the reason (no checkout, or the build failed).</summary>
    public static string? OutputDir(out string why)
    {
        app ??= Build(["src", "app"], "SkyportPals.dll", "the app");
        why = app.Value.Why;
        return app.Value.Dir;
    }

    /// <summary>The build output folder of bench/EmptyWindow, a bare Raylib-cs window, or null with the reason.</summary>
    public static string? EmptyWindowDir(out string why)
    {
        emptyWindow ??= Build(["bench", "EmptyWindow"], "EmptyWindow.dll", "the empty window");
        why = emptyWindow.Value.Why;
        return emptyWindow.Value.Dir;
    }

    private static (string?, string) Build(string[] project, string dll, string what)
    {
        string? repo = Repository.Root();
        if (repo is null) return (null, "cannot find the repository (SkyportPals.slnx)");
        string folder = Path.Combine([repo, .. project]);
        var (code, log) = Startup.Exec("dotnet", ["build", folder, "-c", "Release", "--nologo", "-v", "quiet"],
            null, TimeSpan.FromMinutes(5));
        string dir = Path.Combine(folder, "bin", "Release", "net10.0");
        if (code != 0 || !File.Exists(Path.Combine(dir, dll)))
        {
            string last = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? "no output";
            return (null, $"{what} did not build: {last}");
        }
        return (dir, "");
    }

    /// <summary>
    /// Loads the app and game assemblies from the build output, so scene files can name their component
    /// types. The platform itself stays the one this benchmark was built with.
    /// </summary>
    public static void LoadAssemblies(string dir)
    {
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            string path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? context.LoadFromAssemblyPath(path) : null;
        };
        foreach (var file in (string[])["SkyportPals.dll", "Game.dll"])
        {
            string path = Path.Combine(dir, file);
            if (File.Exists(path) && !AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == Path.GetFileNameWithoutExtension(file)))
                AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        }
    }
}
