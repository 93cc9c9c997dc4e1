/*
 * Pins down when work handed to World.FrameQueue runs: inside Step, on the thread that calls it
 * and ahead of component updates. Each test posts delegates that write to a local list or flag,
 * steps the world by hand and compares what was written.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public class FrameQueueTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame_on_the_stepping_thread()
    {
        var w = new World();
        var ranOn = new List<int>();
        var other = new Thread(() => w.FrameQueue.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        other.Start();
        // Join makes sure the post has happened, so the empty list below shows waiting work, not a
        // thread that is late.
        other.Join();
        Assert.Empty(ranOn); // nothing runs off the frame loop

        w.Step(0.1f);
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
        w.Step(0.1f);
        Assert.Single(ranOn);
    }

    [Fact]
    public void Work_runs_before_the_frame_updates_and_what_it_posts_waits_for_the_next_frame()
    {
        var w = new World();
        w.Log.Print = false;
        var order = new List<string>();
        w.CreateNode("n").AddComponent<Probe>().Seen = order;
        w.FrameQueue.Post(() =>
        {
            order.Add("posted");
            // Posted while the queue is being run, so it must land in the second Step, again ahead
            // of the update.
            w.FrameQueue.Post(() => order.Add("re-posted"));
        });
        w.Step(0.1f);
        Assert.Equal(["posted", "update"], order);
        w.Step(0.1f);
        Assert.Equal(["posted", "update", "re-posted", "update"], order);
    }

    [Fact]
    public void A_failing_piece_of_work_is_logged_and_the_rest_still_runs()
    {
        var w = new World();
        w.Log.Print = false;
        var lines = new List<LogLine>();
        w.Log.Written += lines.Add;
        bool after = false;
        w.FrameQueue.Post(() => throw new InvalidOperationException("boom"));
        // Posted after the throwing delegate, so the flag is set only if that fault does not end
        // the run of the queue.
        w.FrameQueue.Post(() => after = true);
        w.Step(0.1f);
        Assert.True(after);
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Contains("InvalidOperationException: boom", error.Message);
    }

    private sealed class Probe : Component
    {
        public List<string> Seen = [];

        protected override void OnUpdate() => Seen.Add("update");
    }
}
