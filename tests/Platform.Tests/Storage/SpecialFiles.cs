using System.Runtime.InteropServices;

namespace Platform.Tests.Storage;

/// <summary>Makes the things that are not regular files: named pipes, links, folders.</summary>
public static class SpecialFiles
{
    public static string Fifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>Runs <paramref name="read"/>, which must not wait on the pipe; if it does, a writer frees it and the test fails.</summary>
    public static T WithoutWaitingOn<T>(string fifo, Func<T> read)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromSeconds(20)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail($"reading {fifo} waited for a writer");
        }
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
