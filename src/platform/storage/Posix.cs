using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// The few system calls .NET does not offer: the type of a file (a FIFO and /dev/zero both look like
/// empty files to FileInfo) and syncing a folder after a rename. Linux only; elsewhere callers fall back.
/// </summary>
internal static class Posix
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20;
    // O_RDONLY | O_CLOEXEC: the same numbers on every Linux architecture (O_DIRECTORY is not).
    private const int OpenReadOnly = 0x80000;

    /// <summary>True where the calls below work.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>The kind and size of the file at <paramref name="path"/>; throws an <see cref="IOException"/> when it cannot be asked.</summary>
    public static (FileKind Kind, long Size) Stat(string path, bool followLinks)
    {
        // struct statx has one layout on every architecture: stx_mode at 28, stx_size at 40.
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return (FileKind.Missing, 0);
            throw new IOException($"{path}: cannot look at the file: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        long size = (long)Math.Min(BitConverter.ToUInt64(buffer, 40), long.MaxValue);
        var kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            _ => FileKind.Socket,
        };
        return (kind, size);
    }

    /// <summary>Flushes a folder's entries (a rename just made in it) to disk; throws an <see cref="IOException"/> on failure.</summary>
    public static void SyncFolder(string folder)
    {
        int fd = open(folder, OpenReadOnly);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to sync it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        try
        {
            if (fsync(fd) != 0)
                throw new IOException($"cannot sync the folder {folder}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
