using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// Sends the process's native stderr to /dev/null for a while. The sound library's back ends (ALSA above
/// all) print dozens of lines when a machine has no sound card; the game says so itself in one.
/// </summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2, WriteOnly = 1;
    private int saved = -1;

    private QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Console.Error.Flush();
            int devNull = Open("/dev/null", WriteOnly);
            if (devNull < 0) return;
            saved = Dup(StderrFd);
            if (saved >= 0 && Dup2(devNull, StderrFd) < 0)
            {
                _ = Close(saved); // nothing to do if closing fails: stderr stays as it was
                saved = -1;
            }
            _ = Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    /// <summary>Silences native stderr until disposed (a no-op where it cannot).</summary>
    public static QuietStderr Begin() => new();

    /// <summary>Gives stderr back.</summary>
    public void Dispose()
    {
        if (saved < 0) return;
        _ = Dup2(saved, StderrFd);
        _ = Close(saved);
        saved = -1;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
