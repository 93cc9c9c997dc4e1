using System.Diagnostics;

namespace Bench;

/// <summary>An Xvfb server of our own, stopped on dispose. It tells its display number once it is ready.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display name to put in DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb, or returns null with the reason.</summary>
    public static VirtualDisplay? Start(out string? why)
    {
        why = null;
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: Xvfb picks a free display and writes its number to stdout when it accepts clients.
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"]) info.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"no Xvfb ({e.Message}); install the xvfb package";
            return null;
        }
        server.ErrorDataReceived += (_, _) => { }; // drain, or a chatty server would block
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            why = "Xvfb did not start";
            return null;
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
