using System.Net.Sockets;
using Platform.Engine;

namespace Platform.Os;

/// <summary>
/// Whether the network is reachable. A check opens a TCP connection to a probe host on a worker, with a short
/// time-out, and completes on the frame loop: <see cref="IsReachable"/> changes there and the callbacks run
/// there. Until a check has completed the answer is false. A setting can force the answer either way.
/// </summary>
public sealed class Reachability
{
    private readonly World world;
    private readonly List<Action<bool>> waiting = [];
    private bool lastResult;

    /// <summary>Checks for the given world's frame loop with the given settings.</summary>
    public Reachability(World world, ReachabilitySettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        this.world = world;
        Settings = settings;
    }

    /// <summary>How checks are made.</summary>
    public ReachabilitySettings Settings { get; }

    /// <summary>The forced answer, else the result of the last completed check (false before the first).</summary>
    public bool IsReachable => Settings.Forced ?? lastResult;

    /// <summary>True while a check runs.</summary>
    public bool IsChecking { get; private set; }

    /// <summary>How many checks have completed.</summary>
    public int ChecksCompleted { get; private set; }

    /// <summary>
    /// Starts a check (or joins the one running); <paramref name="done"/> gets the answer on the frame loop, at
    /// the earliest in the next frame, even when the answer is forced. Call it from the frame loop.
    /// </summary>
    public void Check(Action<bool>? done = null)
    {
        if (done is not null) waiting.Add(done);
        if (IsChecking) return;
        IsChecking = true;
        if (Settings.Forced is { } forced)
        {
            world.FrameQueue.Post(() => Complete(forced));
            return;
        }
        var host = Settings.ProbeHost;
        int port = Settings.ProbePort;
        var timeout = Settings.Timeout;
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
        {
            world.Log.Info("network check: no probe host configured, so the game counts as offline");
            world.FrameQueue.Post(() => Complete(false));
            return;
        }
        Task.Run(async () =>
        {
            bool reachable = await Probe(host, port, timeout);
            world.FrameQueue.Post(() => Complete(reachable));
        });
    }

    private void Complete(bool reachable)
    {
        lastResult = reachable;
        IsChecking = false;
        ChecksCompleted++;
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var done in callbacks)
        {
            try { done(IsReachable); }
            catch (Exception e) { world.Log.Error($"network check: a listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private static async Task<bool> Probe(string host, int port, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        // A dual-mode socket: the probe host may answer on IPv4 or IPv6.
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(host, port, cancel.Token);
            return true;
        }
        catch (Exception)
        {
            // Unknown host, refused, unreachable, timed out: all of them mean offline for the game.
            return false;
        }
    }
}
