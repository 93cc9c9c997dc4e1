/*
 * Checks Reachability with real sockets on the loopback address, with a forced answer and with no
 * probe host. Check only starts or joins a check; its callback and the new IsReachable value
 * arrive while the world steps. Tests that really probe therefore go through CheckAndWait, which
 * mixes frames with real time, while the others need just one step.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Engine;
using Platform.Os;

namespace Platform.Tests.Os;

public class ReachabilityTests
{
    // Steps the world until the check has answered; the worker needs real time, so the frames are spaced out.
    private static List<(bool Answer, int Thread)> CheckAndWait(World w, Reachability r)
    {
        var answers = new List<(bool, int)>();
        // The thread id is stored with the answer so that a test can prove the callback ran on the
        // thread that steps the world.
        r.Check(ok => answers.Add((ok, Environment.CurrentManagedThreadId)));
        // 500 frames with 10 ms sleeps give the worker about 5 s. If no answer comes, the list
        // returned is empty and the caller's assertion fails.
        for (int i = 0; i < 500 && answers.Count == 0; i++)
        {
            w.Step(1f / 60f);
            if (answers.Count == 0) Thread.Sleep(10);
        }
        return answers;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_answer_is_given_at_once_and_reported_on_the_next_frame(bool forced)
    {
        var w = new World();
        var r = new Reachability(w, new ReachabilitySettings { Forced = forced, ProbeHost = "127.0.0.1", ProbePort = 1 });
        Assert.Equal(forced, r.IsReachable);
        // Nullable, so that "not answered yet" differs from an answer of false.
        bool? answer = null;
        r.Check(ok => answer = ok);
        Assert.Null(answer); // never inside the call
        w.Step(0.1f);
        Assert.Equal(forced, answer);
    }

    [Fact]
    public void A_listening_probe_host_counts_as_online_and_the_answer_arrives_on_the_frame_loop()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start. Nobody
        // accepts the connection: the system completes the handshake from the backlog, and that is
        // enough for the probe.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var w = new World();
        var r = new Reachability(w, new ReachabilitySettings { ProbeHost = "127.0.0.1", ProbePort = port });
        Assert.False(r.IsReachable); // nothing known before the first check

        var answers = CheckAndWait(w, r);
        // One answer, true, on this very thread; a callback run directly by the worker would carry
        // another id.
        Assert.Equal([(true, Environment.CurrentManagedThreadId)], answers);
        Assert.True(r.IsReachable);
        Assert.False(r.IsChecking);
    }

    [Fact]
    public void A_refused_probe_counts_as_offline()
    {
        int port;
        // Opening and closing a listener yields a port number that was free a moment ago, so a
        // connection to it is refused at once instead of hanging.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        } // closed again: nothing listens there now
        var w = new World();
        var r = new Reachability(w, new ReachabilitySettings { ProbeHost = "127.0.0.1", ProbePort = port });
        Assert.False(Assert.Single(CheckAndWait(w, r)).Answer);
        Assert.False(r.IsReachable);
    }

    [Fact]
    public void A_probe_that_hangs_gives_offline_within_its_time_out()
    {
        // A listener whose backlog is full leaves further connections hanging, as a dead route does.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // The connections are started without waiting, as some may not complete. The list keeps
        // the sockets open, and with them their places in the queue, until the finally block.
        var fillers = Enumerable.Range(0, 8).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        foreach (var f in fillers) _ = f.ConnectAsync(IPAddress.Loopback, port);
        try
        {
            var w = new World();
            var r = new Reachability(w, new ReachabilitySettings { ProbeHost = "127.0.0.1", ProbePort = port, Timeout = TimeSpan.FromMilliseconds(300) });
            // Without the time-out the connection would hang for minutes and no answer would come in the wait.
            var answers = CheckAndWait(w, r);
            Assert.False(Assert.Single(answers).Answer);
            Assert.False(r.IsReachable);
            Assert.False(r.IsChecking);
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void Checks_asked_while_one_runs_share_its_answer_and_no_probe_host_means_offline()
    {
        var w = new World();
        w.Log.Print = false;
        var r = new Reachability(w, new ReachabilitySettings { ProbeHost = null });
        var answers = new List<bool>();
        // Both calls come before any step, so the second finds the first still running and joins
        // it.
        r.Check(answers.Add);
        r.Check(answers.Add);
        Assert.True(r.IsChecking);
        w.Step(0.1f);
        Assert.Equal([false, false], answers);
        // Two callbacks were answered, but only one check was counted.
        Assert.Equal(1, r.ChecksCompleted);
    }
}
