using System.Reflection;
using System.Runtime.Loader;

namespace Bench;

/// <summary>The Release build of the app, made once per run and shared by the rows that need it.</summary>
public static class AppBuild
{
    private static (string? Dir, string Why)? result;

    /// <summary>The app's build output folder, or null with the reason (no checkout, or the build failed).</summary>
    public static string? OutputDir(out string why)
    {
        result ??= Build();
        why = result.Value.Why;
        return result.Value.Dir;
    }

    private static (string?, string) Build()
    {
        string? repo = Repository.Root();
        if (repo is null) return (null, "cannot find the repository (SkyportPals.slnx)");
        var (code, log) = Startup.Exec("dotnet", ["build", Path.Combine(repo, "src", "app"), "-c", "Release", "--nologo", "-v", "quiet"],
            null, TimeSpan.FromMinutes(5));
        string dir = Path.Combine(repo, "src", "app", "bin", "Release", "net10.0");
        if (code != 0 || !File.Exists(Path.Combine(dir, "SkyportPals.dll")))
        {
            string last = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? "no output";
            return (null, "the app did not build: " + last);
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
