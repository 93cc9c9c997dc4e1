/*
 * Builds a distributable archive for one runtime identifier from the repository checkout. Make is
 * the entry point: it empties a staging folder, publishes the app into it with the dotnet command,
 * adds the icons and descriptions the platform wants, packs the result with Archive and has Layout
 * check it. The version, the icon's SVG and its PNGs are worked out on first use and kept in the
 * instance, so several Make calls share them. Failures surface as exceptions, so a returned path
 * means the check passed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Package;

/// <summary>Publishes the app for one runtime and lays it out as that platform's package.</summary>
public sealed partial class Packager(string repo)
{
    /// <summary>The app's id on the desktop: menu entry, icon and description file names.</summary>
    public const string AppId = "com.vesk.skyportpals";

    /// <summary>The command a Linux install puts on the PATH.</summary>
    public const string Command = "skyport-pals";

    /// <summary>The icon sizes of the Linux menu.</summary>
    public static readonly int[] LinuxSizes = [64, 128, 256, 512];

    /// <summary>
    /// 256 has to stay in this list, since the Windows check searches the .exe for the 256 px PNG.
    /// </summary>
    private static readonly int[] WindowsSizes = [16, 32, 48, 256];
    /// <summary>
    /// Icons.Icns has type codes for these four sizes and throws on others.
    /// </summary>
    private static readonly int[] MacSizes = [128, 256, 512, 1024];

    /// <summary>
    /// The art and the output live in the checkout, while the templates are read from beside the
    /// running tool.
    /// </summary>
    private readonly string assets = Path.Combine(repo, "assets");
    private readonly string output = Path.Combine(repo, "out", "packages");
    private readonly string templates = AppContext.BaseDirectory;
    private string? version;
    private string? iconSvg;
    /// <summary>
    /// Encoded icons by pixel size. Callers receive the cached array itself, so they must not
    /// change it.
    /// </summary>
    private readonly Dictionary<int, byte[]> pngs = [];

    /// <summary>The checkout above the working folder, or above this tool; null when there is none.</summary>
    public static string? FindRepo()
    {
        // Each start is climbed to the drive's root, looking for the solution file, before the
        // next is tried, so a checkout around the working folder wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SkyportPals.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The game's version, as the app states it.</summary>
    public string Version => version ??= ReadVersion();

    /// <summary>Makes the package for <paramref name="rid"/> and returns its path.</summary>
    public string Make(string rid)
    {
        Directory.CreateDirectory(output);
        var stage = Path.Combine(output, "stage", rid);
        // Leftovers of a failed run would otherwise be packed, because the archive takes whatever
        // is in the folder.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Directory.CreateDirectory(stage);
        // With version 1.2.0 and rid linux-x64 this is skyport-pals-1.2.0-linux-x64. On Linux and
        // Windows it also names the archive's top folder, which Layout expects.
        string baseName = $"{Command}-{Version}-{rid}";
        string target;
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            var top = Path.Combine(stage, baseName);
            Publish(rid, Path.Combine(top, "app"), null);
            LayOutLinux(top);
            target = Path.Combine(output, baseName + ".tar.gz");
            Archive.TarGz(top, target, name => IsLinuxExecutable(name));
            Layout.Check(target, Layout.Linux(baseName));
        }
        else if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            var top = Path.Combine(stage, baseName);
            // Kept beside the top folder, not in it, so it is not packed. It must be written
            // before Publish, which passes its path to the build.
            var ico = Path.Combine(stage, "SkyportPals.ico");
            File.WriteAllBytes(ico, Icons.Ico([.. WindowsSizes.Select(s => (s, Png(s)))]));
            Publish(rid, top, ico);
            target = Path.Combine(output, baseName + ".zip");
            Archive.Zip(top, target, _ => false);
            Layout.Check(target, Layout.Windows(baseName, Png(256)));
        }
        else
        {
            // A zip holding the .app, which Finder unpacks beside itself.
            var top = Path.Combine(stage, "Skyport Pals.app");
            var contents = Path.Combine(top, "Contents");
            // Publishing first also creates Contents, which the Info.plist written below relies
            // on.
            Publish(rid, Path.Combine(contents, "MacOS"), null);
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            File.WriteAllBytes(Path.Combine(contents, "Resources", "SkyportPals.icns"), Icons.Icns([.. MacSizes.Select(s => (s, Png(s)))]));
            File.WriteAllText(Path.Combine(contents, "Info.plist"), Fill(File.ReadAllText(Template("macos", "Info.plist"))));
            target = Path.Combine(output, baseName + ".zip");
            var macos = Path.Combine(contents, "MacOS");
            // Files without an extension (the app host) and the .dylib libraries, directly in
            // MacOS and not in its subfolders. They are spelled as entry names because Archive.Zip
            // asks by entry name, so this has to run after Publish.
            var executables = Directory.GetFiles(macos).Where(f => !Path.HasExtension(f) || f.EndsWith(".dylib", StringComparison.Ordinal))
                .Select(f => "Skyport Pals.app/Contents/MacOS/" + Path.GetFileName(f)).ToHashSet();
            Archive.Zip(top, target, executables.Contains);
            Layout.Check(target, Layout.MacOs());
        }
        // Reached only on success; after an exception the staged files stay until the next run for
        // the same rid.
        Directory.Delete(stage, recursive: true);
        return target;
    }

    private static bool IsLinuxExecutable(string name)
    {
        // The name is an entry path led by the top folder: "top/install.sh" has two parts and
        // "top/app/SkyportPals" three. Anything deeper, such as the assets, is not executable.
        var parts = name.Split('/');
        if (parts.Length == 2) return parts[1] is Command or "install.sh";
        // The app host itself, and the native libraries it loads.
        return parts.Length == 3 && parts[1] == "app" && (parts[2] == "SkyportPals" || parts[2].EndsWith(".so", StringComparison.Ordinal));
    }

    private void LayOutLinux(string top)
    {
        Copy(Template("linux", Command), Path.Combine(top, Command));
        Copy(Template("linux", "install.sh"), Path.Combine(top, "install.sh"));
        var share = Path.Combine(top, "share");
        Copy(Template("linux", AppId + ".desktop"), Path.Combine(share, "applications", AppId + ".desktop"));
        Directory.CreateDirectory(Path.Combine(share, "metainfo"));
        File.WriteAllText(Path.Combine(share, "metainfo", AppId + ".metainfo.xml"), Fill(File.ReadAllText(Template("linux", AppId + ".metainfo.xml"))));
        var icons = Path.Combine(share, "icons", "hicolor");
        // Layout.Linux builds its needs from the same list, so a size added here is also checked
        // for.
        foreach (var size in LinuxSizes)
        {
            var dir = Path.Combine(icons, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, AppId + ".png"), Png(size));
        }
        Directory.CreateDirectory(Path.Combine(icons, "scalable", "apps"));
        File.WriteAllText(Path.Combine(icons, "scalable", "apps", AppId + ".svg"), IconSvg());
    }

    // The app for one runtime, self-contained and compiled ahead of time as a Release build is, with the
    // assets beside it (where the game looks first) and without debug files.
    private void Publish(string rid, string folder, string? icon)
    {
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repo,
            ArgumentList =
            {
                "publish", Path.Combine(repo, "src", "app", "SkyportPals.csproj"), "-c", "Release", "-r", rid, "--self-contained", "true",
                "-p:AppendRuntimeIdentifierToOutputPath=true", "-p:DebugType=none", "-p:DebugSymbols=false", "-o", folder, "--nologo", "-v", "quiet",
            },
        };
        // Only the Windows package passes an icon.
        if (icon is not null) psi.ArgumentList.Add("-p:GameIcon=" + icon);
        using (var p = Process.Start(psi) ?? throw new IOException("cannot start dotnet"))
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new IOException($"dotnet publish failed (exit code {p.ExitCode})");
        }
        // Layout.Check refuses an archive holding any .pdb, so those that publishing still leaves
        // in the folder go here.
        foreach (var pdb in Directory.GetFiles(folder, "*.pdb")) File.Delete(pdb);
        CopyTree(assets, Path.Combine(folder, "assets"));
    }

    private string IconSvg() => iconSvg ??= Icons.Svg(assets);

    private byte[] Png(int size)
    {
        if (!pngs.TryGetValue(size, out var png)) pngs[size] = png = Icons.Png(IconSvg(), size);
        return png;
    }

    private string Template(string platform, string name) => Path.Combine(templates, platform, name);

    private string Fill(string text) =>
        text.Replace("@VERSION@", Version, StringComparison.Ordinal)
            .Replace("@DATE@", ReleaseDate(), StringComparison.Ordinal);

    // The day of the commit packaged, so the same tree makes the same description; today outside a checkout.
    private string ReleaseDate()
    {
        try
        {
            var psi = new ProcessStartInfo("git") { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { "log", "-1", "--format=%cs" } };
            using var p = Process.Start(psi);
            // Output is read to its end before waiting, since git could block on a full pipe if
            // the wait came first.
            var day = p?.StandardOutput.ReadToEnd().Trim();
            p?.WaitForExit();
            // %cs prints the commit date as YYYY-MM-DD, which is 10 characters. An empty or failed
            // answer falls through to today's date.
            if (p?.ExitCode == 0 && day is { Length: 10 }) return day;
        }
        catch (System.ComponentModel.Win32Exception) { } // no git here
        return DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }

    private string VersionFile => Path.Combine(repo, "src", "app", "GameIdentity.cs");

    private string ReadVersion()
    {
        // The version is read from the source text, so nothing needs building first. A line with
        // const string Version = "1.2.0"; gives 1.2.0.
        var m = VersionLine().Match(File.ReadAllText(VersionFile));
        if (!m.Success) throw new InvalidDataException($"{VersionFile}: no line 'public const string Version = \"...\";'");
        return m.Groups[1].Value;
    }

    /// <summary>
    /// The allowed characters exclude spaces and slashes, so the version fits in a file name; "1.0
    /// beta" does not match and ReadVersion throws. Spacing around the equals sign must be exact.
    /// </summary>
    [GeneratedRegex("""const string Version = "([0-9A-Za-z.+-]+)";""")]
    private static partial Regex VersionLine();

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>
    /// Recurses into subfolders, empty ones included. Files of the same name are replaced, and
    /// others already in the target stay.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
