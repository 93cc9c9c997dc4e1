using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>How the C library's allocator treats the big blocks (rasters, textures) that the game and the graphics driver come and go with.</summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which blocks are mapped on their own.
    private const int MmapThreshold = -3;

    /// <summary>
    /// Keeps blocks of 128 KB and more in mappings of their own, given back to the system when freed. glibc
    /// otherwise raises that threshold to the size of each big block freed, so that after the first raster is
    /// uploaded the next ones come from the heap, where their memory stays resident once freed (some 12 MB in the
    /// airport at 1080p). Nothing happens where the C library has no such setting.
    /// </summary>
    public static void ReturnBigBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { } // not glibc
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
