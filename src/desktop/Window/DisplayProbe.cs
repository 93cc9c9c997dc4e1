using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// Checks that a window can be opened before Raylib tries: raylib crashes the process, rather than
/// failing, when its window system cannot start (no X server, say).
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private readonly XCloseDisplay? close;
    private IntPtr connection;

    private DisplayProbe(XCloseDisplay? close, IntPtr connection)
    {
        this.close = close;
        this.connection = connection;
    }

    /// <summary>
    /// A connection to the display when a window can be opened; otherwise null with the reason. Dispose it
    /// once the window is open: a connection closed just before the window's own made GLX now and then
    /// hand raylib no GL functions, and raylib crashed in InitWindow (about one start in fifteen).
    /// </summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(null, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot reach the display {display}";
                return null;
            }
            return new DisplayProbe(close, connection);
        }
        catch (EntryPointNotFoundException)
        {
            reason = "the X11 library is unusable";
            return null;
        }
    }

    /// <summary>Closes the probe's connection.</summary>
    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        close?.Invoke(connection);
        connection = IntPtr.Zero;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
