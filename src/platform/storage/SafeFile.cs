using System.Globalization;
using System.Text;

namespace Platform.Storage;

/// <summary>
/// Reads and replaces only regular files, each within a size fit for what it holds. A FIFO, a device, a
/// folder or a link where a file should be is refused with an <see cref="IOException"/> that says so,
/// before anything is opened: opening a FIFO for reading waits for a writer that may never come, and
/// /dev/zero never ends.
/// </summary>
public static class SafeFile
{
    /// <summary>What is at <paramref name="path"/>; with <paramref name="followLinks"/> a link counts as what it points to.</summary>
    public static FileKind KindOf(string path, bool followLinks = true) => Stat(path, followLinks).Kind;

    /// <summary>
    /// The whole file, refused with an <see cref="IOException"/> when it is not a regular file or holds more
    /// than <paramref name="maxBytes"/>; a <see cref="FileNotFoundException"/> when there is none.
    /// <paramref name="what"/> names what the file should be ("a preferences file"); <paramref name="shown"/>
    /// is the name messages use (the path when null).
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string what, string? shown = null)
    {
        var (bytes, length) = Read(path, maxBytes, what, shown ?? path);
        return bytes.Length == length ? bytes : bytes[..length];
    }

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise), with the checks of <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes, string what, string? shown = null)
    {
        var (bytes, length) = Read(path, maxBytes, what, shown ?? path);
        var span = bytes.AsSpan(0, length);
        if (span.StartsWith("\uFEFF"u8)) return Encoding.UTF8.GetString(span[3..]);
        if (span.Length < 2 || (span[0], span[1]) is not ((0xFF, 0xFE) or (0xFE, 0xFF))) return Encoding.UTF8.GetString(span);
        using var reader = new StreamReader(new MemoryStream(bytes, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // Reads into a buffer sized from the file's own length, one byte past the limit at most, so a file
    // that grew since it was looked at (or says 0 and is not, as in /proc) is still refused past it.
    private static (byte[] Bytes, int Length) Read(string path, long maxBytes, string what, string shown)
    {
        using var stream = OpenRead(path, maxBytes, what, shown, out long size);
        long cap = maxBytes + 1;
        var buffer = new byte[(int)Math.Min(Math.Max(size + 1, 4096), Math.Min(cap, Array.MaxLength))];
        int length = 0, got;
        while ((got = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += got;
            if (length > maxBytes) throw TooLarge(shown, length, maxBytes, what, atLeast: true);
            if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(Math.Min((long)buffer.Length * 2, cap), Array.MaxLength));
        }
        return (buffer, length);
    }

    /// <summary>The file opened for reading, after the checks of <see cref="ReadAllBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes, string what, string? shown = null) =>
        OpenRead(path, maxBytes, what, shown ?? path, out _);

    private static FileStream OpenRead(string path, long maxBytes, string what, string shown, out long size)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        (var kind, size) = Stat(path, followLinks: true);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"{shown} not found", shown);
        if (kind != FileKind.Regular) throw new IOException($"{shown} is {Describe(kind)}, not a regular file; it is not read");
        if (size > maxBytes) throw TooLarge(shown, size, maxBytes, what, atLeast: false);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    /// <summary>
    /// Throws an <see cref="IOException"/> unless <paramref name="path"/> is free to be written or replaced:
    /// nothing there yet, or a regular file. A link is refused too, so a save never lands on whatever it points at.
    /// </summary>
    public static void CheckReplaceable(string path, string? shown = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        shown ??= path;
        var kind = Stat(path, followLinks: false).Kind;
        if (kind is FileKind.Missing or FileKind.Regular) return;
        throw new IOException($"{shown} is {Describe(kind)}, not a regular file; it is left as it is");
    }

    /// <summary>
    /// Renames a file that cannot be read to "PATH.bad-UTC time" beside it (numbered when that name is taken),
    /// so nothing is lost and the next start begins afresh; the new name, or null with why it stayed.
    /// </summary>
    public static string? SetAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.bad-{stamp}";
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}.bad-{stamp}-{i}";
        try
        {
            File.Move(path, aside);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Makes a rename just done in <paramref name="folder"/> survive a power cut (Linux; elsewhere the rename
    /// is left to the system). Throws an <see cref="IOException"/> when the folder cannot be synced.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Posix.Available) return;
        try { Posix.SyncFolder(folder); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>"a named pipe (FIFO)", "a folder"...: the words messages use for a kind.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        _ => "a socket",
    };

    /// <summary>"1 MB", "512 KB", "300 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => $"{bytes >> 20} MB",
        >= 1 << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1 << 20):0.0} MB"),
        >= 1 << 10 when bytes % (1 << 10) == 0 => $"{bytes >> 10} KB",
        >= 1 << 10 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KB"),
        _ => $"{bytes} bytes",
    };

    private static IOException TooLarge(string shown, long size, long maxBytes, string what, bool atLeast) =>
        new($"{shown} holds {(atLeast ? "more than " + Size(maxBytes) : Size(size))}; {what} holds at most {Size(maxBytes)}, so it is not read");

    private static (FileKind Kind, long Size) Stat(string path, bool followLinks)
    {
        if (Posix.Available)
        {
            try { return Posix.Stat(path, followLinks); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        // Without the system call a pipe or a device passes for a regular file; the size limit still
        // bounds what is read from it.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return (FileKind.SymbolicLink, 0);
        if (Directory.Exists(path)) return (FileKind.Directory, 0);
        return info.Exists ? (FileKind.Regular, info.Length) : (FileKind.Missing, 0);
    }
}
