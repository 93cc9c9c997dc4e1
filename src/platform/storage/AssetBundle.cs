using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Storage;

/// <summary>
/// A content archive: a zip of our own scenes, templates, pictures and sounds, read whole into memory when it is
/// opened. Every entry must keep inside the bundle ("scenes/extra.yaml", never "../x" or "/etc/x") and within
/// the size limits, or the bundle is refused as a whole; nothing of a refused bundle is used.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The most bytes a bundle file may hold.</summary>
    public const long MaxBundleBytes = 32 << 20;

    /// <summary>The most bytes its entries may unpack to, all together.</summary>
    public const long MaxUnpackedBytes = 64 << 20;

    /// <summary>The most entries it may hold.</summary>
    public const int MaxEntries = 512;

    private readonly Dictionary<string, byte[]> entries;

    private AssetBundle(string name, Dictionary<string, byte[]> entries, IReadOnlyList<string> order)
    {
        Name = name;
        this.entries = entries;
        AssetNames = order;
        ScenePaths = [.. order.Where(n => n.StartsWith("scenes/", StringComparison.Ordinal) && n.EndsWith(".yaml", StringComparison.Ordinal))];
    }

    /// <summary>The bundle's name (its file name).</summary>
    public string Name { get; }

    /// <summary>Every entry's path, in the archive's order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The scenes it holds ("scenes/NAME.yaml").</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>True when it holds at least one scene.</summary>
    public bool IsStreamedSceneAssetBundle => ScenePaths.Count > 0;

    /// <summary>True once <see cref="Unload"/> ran; nothing more can be read.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The bundle in the file at <paramref name="path"/> (see <see cref="Read(string, byte[])"/>).</summary>
    public static AssetBundle Open(string path, string? name = null)
    {
        var bytes = SafeFile.ReadAllBytes(path, MaxBundleBytes, "an asset bundle");
        return Read(name ?? Path.GetFileName(path), bytes);
    }

    /// <summary>
    /// The bundle in <paramref name="bytes"/>; <see cref="InvalidDataException"/> naming the first fault when it
    /// is not a zip, an entry's path leaves the bundle or repeats, or the entries are too many or too big.
    /// </summary>
    public static AssetBundle Read(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > MaxBundleBytes) throw new InvalidDataException($"bundle {name} holds {bytes.LongLength} bytes; at most {MaxBundleBytes} are read");
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var order = new List<string>();
        long unpacked = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) throw new InvalidDataException($"bundle {name} holds {zip.Entries.Count} entries; at most {MaxEntries}");
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0) continue; // a folder
                if (!IsInsidePath(entry.FullName, out var why)) throw new InvalidDataException($"bundle {name}: entry \"{entry.FullName}\" refused: {why}");
                if (!entries.TryAdd(entry.FullName, [])) throw new InvalidDataException($"bundle {name}: entry \"{entry.FullName}\" is there twice");
                // The sizes in the directory can lie, so the reading itself keeps count.
                using var stream = entry.Open();
                using var into = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int got;
                while ((got = stream.Read(buffer)) > 0)
                {
                    unpacked += got;
                    if (unpacked > MaxUnpackedBytes) throw new InvalidDataException($"bundle {name} unpacks to more than {MaxUnpackedBytes} bytes");
                    into.Write(buffer, 0, got);
                }
                entries[entry.FullName] = into.ToArray();
                order.Add(entry.FullName);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException && e is not FileNotFoundException)
        {
            if (e is InvalidDataException && e.Message.StartsWith("bundle ", StringComparison.Ordinal)) throw;
            throw new InvalidDataException($"bundle {name} is not a readable zip archive: {e.Message}", e);
        }
        return new AssetBundle(name, entries, order);
    }

    /// <summary>
    /// True when <paramref name="entryPath"/> is a plain relative path that stays inside the bundle: forward
    /// slashes, no "..", ".", empty parts, drive letter, backslash or control character.
    /// </summary>
    public static bool IsInsidePath(string entryPath, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(entryPath)) { why = "empty path"; return false; }
        if (entryPath.Length > 240) { why = "path too long"; return false; }
        if (entryPath.Any(char.IsControl)) { why = "control character in the path"; return false; }
        if (entryPath.Contains('\\')) { why = "backslash in the path"; return false; }
        if (entryPath[0] == '/' || (entryPath.Length > 1 && entryPath[1] == ':')) { why = "absolute path"; return false; }
        foreach (var part in entryPath.Split('/'))
        {
            if (part is "" or "." or "..") { why = $"\"{part}\" part in the path"; return false; }
        }
        return true;
    }

    /// <summary>
    /// True when <paramref name="bytes"/> are exactly <paramref name="size"/> bytes with the SHA-256
    /// <paramref name="sha256Hex"/>; else <paramref name="why"/> says which does not match.
    /// </summary>
    public static bool Matches(ReadOnlySpan<byte> bytes, long size, string? sha256Hex, out string why)
    {
        why = "";
        if (size <= 0 || string.IsNullOrWhiteSpace(sha256Hex) || sha256Hex.Trim().Length != 64)
        {
            why = "its list gives no size and SHA-256 to check it by";
            return false;
        }
        if (bytes.Length != size)
        {
            why = $"it holds {bytes.Length} bytes, its list says {size}";
            return false;
        }
        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!actual.Equals(sha256Hex.Trim(), StringComparison.OrdinalIgnoreCase))
        {
            why = $"its SHA-256 is {actual}, its list says {sha256Hex.Trim().ToLowerInvariant()}";
            return false;
        }
        return true;
    }

    /// <summary>The bytes of an entry, or null when there is none of that path (or the bundle was unloaded).</summary>
    public byte[]? ReadBytes(string entryPath) => !IsUnloaded && entries.TryGetValue(entryPath, out var b) ? b : null;

    /// <summary>The text of an entry (UTF-8), or null.</summary>
    public string? ReadText(string entryPath) =>
        ReadBytes(entryPath) is { } b ? Encoding.UTF8.GetString(b.AsSpan().StartsWith("\uFEFF"u8) ? b.AsSpan(3) : b) : null;

    /// <summary>Lets go of every entry.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        entries.Clear();
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({AssetNames.Count} entries)";
}
