using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// Premultiplied RGBA8888 pixels, row by row from the top, in memory of their own: a raster on its way to
/// the backend. Native memory, so a raster read from the cache costs the collector nothing and is given
/// back to the system the moment it is uploaded.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    private byte* data;
    private Action? onDispose;

    /// <summary>A buffer of <paramref name="width"/> x <paramref name="height"/> pixels, its content undefined.</summary>
    public PixelBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        data = (byte*)NativeMemory.Alloc((nuint)ByteCount);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes of pixels.</summary>
    public long ByteCount => (long)Width * Height * 4;

    /// <summary>The first pixel.</summary>
    public nint Address
    {
        get
        {
            ObjectDisposedException.ThrowIf(data is null, this);
            return (nint)data;
        }
    }

    /// <summary>The pixels as bytes.</summary>
    public Span<byte> Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(data is null, this);
            return new Span<byte>(data, checked((int)ByteCount));
        }
    }

    /// <summary>Called once, when the buffer is freed.</summary>
    internal void WhenDisposed(Action action) => onDispose += action;

    /// <summary>True when every pixel of premultiplied RGBA is fully opaque.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte, the top one of a little-endian word.
        uint all = 0xFF00_0000;
        foreach (uint w in words) all &= w;
        return (all & 0xFF00_0000) == 0xFF00_0000;
    }

    /// <summary>Frees the pixels.</summary>
    public void Dispose()
    {
        if (data is null) return;
        NativeMemory.Free(data);
        data = null;
        var done = onDispose;
        onDispose = null;
        done?.Invoke();
    }
}
