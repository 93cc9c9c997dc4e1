using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Platform.Engine;
using Platform.Storage;

namespace Desktop.Rendering;

/// <summary>
/// Rasters of pictures kept on disk between runs, so that a start draws its first frame from files instead of
/// reading and rasterising SVGs. An entry is named by a hash of what it was drawn from: the picture's SVG text,
/// the scale, the columns cut from it and the <see cref="Build"/> that drew it (the game's version and the
/// rasteriser's); the file repeats that hash, its size and opacity, then the pixels, compressed with a checksum.
/// An entry that does not read back whole and as asked is drawn again and replaced, never shown.
/// <para>Entries are written like saved files (a temporary file, flushed, renamed over; not synced to the disk,
/// since a damaged entry is never used), and temporary files left
/// by a run that was killed are removed when the cache opens. The cache is never needed: a folder that is
/// missing, full or cannot be written costs one log line and the time to rasterise.</para>
/// <para>Safe to use from several threads at once.</para>
/// </summary>
public sealed class RasterCache
{
    // The file's layout; bump it when the header or the pixels' coding change.
    private const int Format = 1;
    private static ReadOnlySpan<byte> Magic => "SKRC"u8;
    // A 128-bit hash names an entry: no accident will make two alike, and the entry repeats it to be sure.
    private const int KeyBytes = 16;
    private const int HeaderBytes = 4 + 4 + KeyBytes + 4 + 4 + 4 + 8;
    private const string Extension = ".raster";

    private readonly Log log;
    private readonly byte[] buildHash;
    private int writeFailed;

    /// <summary>
    /// Opens the cache in <paramref name="folder"/> (made when missing) for rasters drawn by <paramref name="build"/>,
    /// and removes the temporary files of runs that ended while writing.
    /// </summary>
    public RasterCache(string folder, string build, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(build);
        this.log = log;
        Build = build;
        Folder = Path.GetFullPath(Path.Combine(folder, "rasters"));
        buildHash = XxHash128.Hash(Encoding.UTF8.GetBytes(build));
        try
        {
            Directory.CreateDirectory(Folder);
            WasEmpty = !Directory.EnumerateFiles(Folder, "*" + Extension).Any();
            RemoveLeftTemporaries();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WasEmpty = true;
            writeFailed = 1; // said once, here
            Warn($"the raster cache {Folder} cannot be used ({e.Message}); pictures are drawn afresh");
        }
    }

    /// <summary>What drew the rasters: entries of another build are never read.</summary>
    public string Build { get; }

    /// <summary>Where the entries are.</summary>
    public string Folder { get; }

    /// <summary>True when the cache held no entry when it opened (a first start, or a cache that was cleared).</summary>
    public bool WasEmpty { get; }

    /// <summary>Entries read and used so far.</summary>
    public int Hits => hits;

    /// <summary>Entries written so far.</summary>
    public int Writes => writes;

    /// <summary>Entries found but not used (broken, foreign, of another size) so far.</summary>
    public int Rejected => rejected;

    /// <summary>Entries looked for and not there so far.</summary>
    public int Misses => misses;

    private int hits, writes, rejected, misses;

    /// <summary>
    /// The key of a raster of the picture whose SVG hashes to <paramref name="pictureHash"/> (<see cref="HashPicture"/>),
    /// drawn at <paramref name="scale"/>, raster columns <paramref name="from"/> .. + <paramref name="width"/>.
    /// </summary>
    public byte[] KeyOf(byte[] pictureHash, float scale, int from, int width)
    {
        Span<byte> all = stackalloc byte[KeyBytes + KeyBytes + 12];
        buildHash.CopyTo(all);
        pictureHash.CopyTo(all[KeyBytes..]);
        BinaryPrimitives.WriteInt32LittleEndian(all[(2 * KeyBytes)..], BitConverter.SingleToInt32Bits(scale));
        BinaryPrimitives.WriteInt32LittleEndian(all[(2 * KeyBytes + 4)..], from);
        BinaryPrimitives.WriteInt32LittleEndian(all[(2 * KeyBytes + 8)..], width);
        return XxHash128.Hash(all);
    }

    /// <summary>The hash of a picture's SVG text, the part of a key that stands for its content.</summary>
    public static byte[] HashPicture(string svgText) => XxHash128.Hash(System.Runtime.InteropServices.MemoryMarshal.AsBytes(svgText.AsSpan()));

    private string PathOf(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + Extension);

    /// <summary>
    /// Reads the entry of <paramref name="key"/> into <paramref name="into"/> (which must have the size the raster was
    /// drawn at); false when there is none or it is not good, and then <paramref name="into"/> holds nothing useful.
    /// </summary>
    public bool TryLoad(byte[] key, PixelBuffer into, out bool opaque)
    {
        opaque = false;
        string path = PathOf(key);
        // A miss is the usual answer of a first start: told without the cost of an exception.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Interlocked.Increment(ref misses);
            return false;
        }
        FileStream file;
        try
        {
            file = SafeFile.OpenRead(path, HeaderBytes + into.ByteCount + (into.ByteCount >> 3) + (1 << 16), "a cached raster");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Interlocked.Increment(ref misses);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reject(path, e.Message);
        }
        using (file)
        {
            try
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                file.ReadExactly(header);
                if (!header[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Format)
                    return Reject(path, "not a raster of this game's cache");
                if (!header.Slice(8, KeyBytes).SequenceEqual(key)) return Reject(path, "a raster of something else");
                int w = BinaryPrimitives.ReadInt32LittleEndian(header[(8 + KeyBytes)..]), h = BinaryPrimitives.ReadInt32LittleEndian(header[(12 + KeyBytes)..]);
                if (w != into.Width || h != into.Height) return Reject(path, $"{w}x{h} pixels where {into.Width}x{into.Height} were asked for");
                int flags = BinaryPrimitives.ReadInt32LittleEndian(header[(16 + KeyBytes)..]);
                long packed = BinaryPrimitives.ReadInt64LittleEndian(header[(20 + KeyBytes)..]);
                if (packed <= 0 || packed != file.Length - HeaderBytes) return Reject(path, "cut short or padded");
                // The zlib stream checks its own Adler-32 once it is read to its end.
                using var z = new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true);
                z.ReadExactly(into.Bytes);
                if (z.Read(stackalloc byte[1]) != 0 || file.Position != file.Length) return Reject(path, "more pixels than its size holds");
                opaque = (flags & 1) != 0;
                if (opaque && !PixelBuffer.IsOpaque(into.Bytes)) return Reject(path, "its pixels do not match its header");
                Interlocked.Increment(ref hits);
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException)
            {
                return Reject(path, e.Message);
            }
        }
    }

    private bool Reject(string path, string why)
    {
        Interlocked.Increment(ref rejected);
        log.Info($"raster cache: {Path.GetFileName(path)} is not used ({why}); the picture is drawn again");
        return false;
    }

    /// <summary>
    /// Keeps <paramref name="pixels"/> as the entry of <paramref name="key"/>, replacing any. A failure is one log
    /// line for the whole run, after which nothing more is written; the game goes on either way.
    /// </summary>
    public void Save(byte[] key, PixelBuffer pixels, bool opaque)
    {
        if (Volatile.Read(ref writeFailed) != 0) return;
        string path = PathOf(key);
        string temp = Path.Combine(Folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp");
        try
        {
            SafeFile.CheckReplaceable(path);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], Format);
                key.CopyTo(header[8..]);
                BinaryPrimitives.WriteInt32LittleEndian(header[(8 + KeyBytes)..], pixels.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[(12 + KeyBytes)..], pixels.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[(16 + KeyBytes)..], opaque ? 1 : 0);
                file.Write(header); // the packed length is filled in once known
                using (var z = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true))
                    z.Write(pixels.Bytes);
                long packed = file.Length - HeaderBytes;
                BinaryPrimitives.WriteInt64LittleEndian(header[(20 + KeyBytes)..], packed);
                file.Position = 20 + KeyBytes;
                file.Write(header[(20 + KeyBytes)..]);
                // Not synced to the disk: a start waits for none of this, and an entry a power cut leaves half written
                // fails its checks and is drawn again.
                file.Flush(flushToDisk: false);
            }
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temp); }
            catch (IOException) { } // the folder itself may be gone
            catch (UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref writeFailed, 1) == 0)
                Warn($"the raster cache {Folder} cannot be written ({e.Message}); the game draws its pictures afresh");
        }
    }

    private void Warn(string message) => log.Warn(message);

    // A temporary file is ".<entry>.<pid>-<random>.tmp", as the game's saved files name theirs; one whose process
    // is gone was left by a run that was killed.
    private void RemoveLeftTemporaries()
    {
        foreach (var path in Directory.EnumerateFiles(Folder, ".*.tmp"))
        {
            var parts = Path.GetFileName(path).Split('.');
            if (parts.Length < 5 || parts[^2].Split('-') is not [var number, _] || !int.TryParse(number, out int pid)) continue;
            // Only where a process can be looked up, and never one still running (this one included).
            if (!OperatingSystem.IsLinux() || pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}")) continue;
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }
}
