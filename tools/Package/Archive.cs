using System.Formats.Tar;
using System.IO.Compression;

namespace Package;

/// <summary>
/// Packs a folder into a .tar.gz or a .zip, files in name order, keeping which are executable (so a launcher
/// unpacked on Linux or macOS starts). Written to a temporary name and renamed, so a failed run leaves no
/// half archive under the real name.
/// </summary>
public static class Archive
{
    private const UnixFileMode Exec = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Packs <paramref name="folder"/> as the top folder of a .tar.gz at <paramref name="target"/>.</summary>
    public static void TarGz(string folder, string target, Func<string, bool> executable) =>
        Write(target, stream =>
        {
            using var gz = new GZipStream(stream, CompressionLevel.Optimal);
            using var tar = new TarWriter(gz, TarEntryFormat.Pax);
            foreach (var (full, name, isDir) in Walk(folder))
            {
                var entry = new PaxTarEntry(isDir ? TarEntryType.Directory : TarEntryType.RegularFile, name)
                {
                    Mode = isDir || executable(name) ? Exec : Plain,
                    ModificationTime = File.GetLastWriteTimeUtc(full),
                };
                if (!isDir) entry.DataStream = File.OpenRead(full);
                tar.WriteEntry(entry);
                entry.DataStream?.Dispose();
            }
        });

    /// <summary>Packs <paramref name="folder"/> as the top folder of a .zip at <paramref name="target"/>.</summary>
    public static void Zip(string folder, string target, Func<string, bool> executable) =>
        Write(target, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
            foreach (var (full, name, isDir) in Walk(folder))
            {
                var entry = zip.CreateEntry(isDir ? name + "/" : name, CompressionLevel.Optimal);
                // Unix tools read the mode from the high half of the external attributes.
                int mode = (int)(isDir || executable(name) ? Exec : Plain) | (isDir ? 0x4000 : 0x8000);
                entry.ExternalAttributes = mode << 16;
                entry.LastWriteTime = File.GetLastWriteTime(full);
                if (isDir) continue;
                using var from = File.OpenRead(full);
                using var to = entry.Open();
                from.CopyTo(to);
            }
        });

    // Every folder and file under the folder, named from the folder's own name with forward slashes.
    private static IEnumerable<(string Full, string Name, bool IsDir)> Walk(string folder)
    {
        var top = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var stack = new Stack<(string, string)>();
        stack.Push((folder, top));
        while (stack.Count > 0)
        {
            var (dir, name) = stack.Pop();
            yield return (dir, name, true);
            foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                yield return (f, name + "/" + Path.GetFileName(f), false);
            foreach (var d in Directory.GetDirectories(dir).OrderDescending(StringComparer.Ordinal))
                stack.Push((d, name + "/" + Path.GetFileName(d)));
        }
    }

    private static void Write(string target, Action<Stream> fill)
    {
        var temp = target + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
                fill(stream);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
