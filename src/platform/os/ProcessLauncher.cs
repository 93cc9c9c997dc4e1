using System.Diagnostics;

namespace Platform.Os;

/// <summary>Starts programs directly: no shell sees the argument, so nothing in it is ever run as a command.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    /// <inheritdoc/>
    public void Start(string program, string argument)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
    }
}
