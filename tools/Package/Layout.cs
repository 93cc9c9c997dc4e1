/*
 * Lists the entries each platform's package has to contain and reads a finished archive back to
 * compare. Linux, Windows and MacOs each return a list of needs plus an optional icon, and Check
 * takes that pair with the archive's path. Check first indexes the archive by entry name, then
 * looks up the needs and throws at the first mismatch. Names are matched exactly, case included,
 * so they must follow the layout Packager builds.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Package;

/// <summary>What each package must hold, checked on the archive as written, so a package that lost a part is never called made.</summary>
public static class Layout
{
    /// <summary>An entry that must be there, and whether it must be executable.</summary>
    public readonly record struct Need(string Name, bool Executable = false);

    /// <summary>The Linux archive's parts.</summary>
    public static (Need[] Needs, byte[]? Icon) Linux(string top) => ([
        new($"{top}/{Packager.Command}", true), new($"{top}/install.sh", true), new($"{top}/app/SkyportPals", true),
        new($"{top}/app/libraylib.so", true), new($"{top}/app/assets/scenes/home.yaml"), new($"{top}/app/assets/fonts/OFL.txt"),
        new($"{top}/share/applications/{Packager.AppId}.desktop"), new($"{top}/share/metainfo/{Packager.AppId}.metainfo.xml"),
        new($"{top}/share/icons/hicolor/scalable/apps/{Packager.AppId}.svg"),
        .. Packager.LinuxSizes.Select(s => new Need($"{top}/share/icons/hicolor/{s}x{s}/apps/{Packager.AppId}.png")),
    ], null);

    /// <summary>The Windows archive's parts; the .exe must carry the icon's pixels.</summary>
    public static (Need[] Needs, byte[]? Icon) Windows(string top, byte[] iconPng) => ([
        new($"{top}/SkyportPals.exe"), new($"{top}/raylib.dll"), new($"{top}/libSkiaSharp.dll"), new($"{top}/assets/scenes/home.yaml"),
    ], iconPng);

    /// <summary>The macOS archive's parts.</summary>
    public static (Need[] Needs, byte[]? Icon) MacOs() => ([
        new("Skyport Pals.app/Contents/Info.plist"), new("Skyport Pals.app/Contents/Resources/SkyportPals.icns"),
        new("Skyport Pals.app/Contents/MacOS/SkyportPals", true), new("Skyport Pals.app/Contents/MacOS/libraylib.dylib", true),
        new("Skyport Pals.app/Contents/MacOS/libSkiaSharp.dylib", true), new("Skyport Pals.app/Contents/MacOS/assets/scenes/home.yaml"),
    ], null);

    /// <summary>Reads <paramref name="archive"/> back; an <see cref="InvalidDataException"/> names what is missing or wrong.</summary>
    public static void Check(string archive, (Need[] Needs, byte[]? Icon) layout)
    {
        // Keyed by name without a trailing slash, so a folder entry such as "x/app/" is stored as
        // "x/app". A repeated name keeps its last entry.
        var entries = new Dictionary<string, (bool Executable, Func<byte[]> Read)>(StringComparer.Ordinal);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // The reader returns an empty array here because contents are only looked at in the
            // zip branch, for the icon.
            while (tar.GetNextEntry() is { } e)
                entries[e.Name.TrimEnd('/')] = ((e.Mode & UnixFileMode.UserExecute) != 0, () => []);
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                var entry = e;
                // The high half of the attributes holds the Unix mode, where 0x40 is the owner's
                // execute bit (octal 100). Read opens the entry only when called, so it must run
                // before the archive is disposed.
                entries[e.FullName.TrimEnd('/')] = (((e.ExternalAttributes >> 16) & 0x40) != 0, () =>
                {
                    using var s = entry.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    return ms.ToArray();
                });
            }
            if (layout.Icon is { } icon)
            {
                // A layout with an icon must list the .exe as its first need.
                var exe = layout.Needs[0].Name;
                if (!entries.TryGetValue(exe, out var x)) throw new InvalidDataException($"{archive}: no {exe}");
                // The PNG has to sit in the .exe byte for byte as one run, so the caller must pass
                // the same encoded image that went into the .ico.
                if (x.Read().AsSpan().IndexOf(icon) < 0) throw new InvalidDataException($"{archive}: {exe} does not carry the game's icon");
            }
        }
        foreach (var need in layout.Needs)
        {
            if (!entries.TryGetValue(need.Name, out var found)) throw new InvalidDataException($"{archive}: no {need.Name}");
            if (need.Executable && !found.Executable) throw new InvalidDataException($"{archive}: {need.Name} is not executable");
        }
        // This covers the whole archive, not just the listed needs.
        if (entries.Keys.Any(k => k.EndsWith(".pdb", StringComparison.Ordinal))) throw new InvalidDataException($"{archive}: holds debug files");
    }
}
