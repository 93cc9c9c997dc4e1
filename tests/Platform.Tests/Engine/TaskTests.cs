/*
 * Checks how coroutine tasks started on a component are resumed by World.Step: what each kind of
 * yield waits for, and how stopping, destroying or a fault ends them. Setup gives a world with one
 * Recorder to own the tasks, and Run steps it a fixed number of frames. The expected counts rest
 * on one rule: StartTask itself runs the body up to its first yield.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

public class TaskTests
{
    private static (World, Recorder) Setup()
    {
        var w = new World();
        w.Log.Print = false;
        var r = w.CreateNode("n").AddComponent<Recorder>();
        return (w, r);
    }

    private static void Run(World w, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) w.Step(dt);
    }

    /// <summary>
    /// With 0.1 a frame, 0.25 is passed at 0.3 in the third frame, and 0.5 must end in the fifth
    /// with no extra one for rounding. A wait of zero still takes a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]   // resumes in the frame the time is reached
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    public void Seconds_wait_world_time(float seconds, float dt, int framesUntilDone)
    {
        var (w, r) = Setup();
        bool done = false;
        r.StartTask(Body());
        int frames = 0;
        // The limit of 100 frames makes a wait that never ends fail the test instead of hanging
        // it.
        while (!done && frames < 100) { w.Step(dt); frames++; }
        Assert.Equal(framesUntilDone, frames);

        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            done = true;
        }
    }

    [Fact]
    public void Until_nested_and_handles_wait_for_what_they_say()
    {
        var (w, r) = Setup();
        var log = new List<string>();
        bool gate = false;
        // Started first because Outer waits on this handle.
        var inner = r.StartTask(Inner());
        r.StartTask(Outer());
        Run(w, 3);
        Assert.Equal(["outer start", "nested 1"], log);
        gate = true;
        Run(w, 3);
        Assert.Equal(["outer start", "nested 1", "nested 2", "gate open", "inner done", "after inner"], log);

        IEnumerator Inner()
        {
            yield return Wait.Until(() => gate);
            yield return null;
            log.Add("inner done");
        }

        IEnumerator Nested()
        {
            log.Add("nested 1");
            yield return Wait.Until(() => gate);
            log.Add("nested 2");
        }

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Nested();
            log.Add("gate open");
            yield return inner;
            log.Add("after inner");
        }
    }

    [Fact]
    public void A_task_can_be_stopped_by_its_handle_and_stops_with_its_component()
    {
        var (w, r) = Setup();
        int a = 0, b = 0;
        var ha = r.StartTask(Count(() => a++));
        var hb = r.StartTask(Count(() => b++));
        Run(w, 2);
        r.StopTask(ha);
        Run(w, 2);
        Assert.Equal(3, a); // the first step runs at start, then two frames
        // One count at the start plus four frames; stopping the other task left this one running.
        Assert.Equal(5, b);
        r.Node.Destroy();
        Run(w, 2);
        Assert.False(hb.IsRunning);
        Assert.Equal(6, b); // the frame it was marked in still ran it
    }

    [Fact]
    public void A_failing_task_is_logged_and_stopped_without_stopping_others()
    {
        var (w, r) = Setup();
        var errors = new List<LogLine>();
        w.Log.Written += l => { if (l.Level == LogLevel.Error) errors.Add(l); };
        int good = 0;
        var bad = r.StartTask(Bad());
        r.StartTask(Count(() => good++));
        Run(w, 3);
        Assert.False(bad.IsRunning);
        // One at the start and one in each of three frames, including the frame in which Bad
        // throws.
        Assert.Equal(4, good);
        Assert.Single(errors);

        static IEnumerator Bad()
        {
            // Puts the throw into the first frame instead of the StartTask call.
            yield return null;
            throw new InvalidOperationException("task fault");
        }
    }

    [Fact]
    public void Time_and_random_come_from_the_world()
    {
        var a = new World(seed: 42);
        var b = new World(seed: 42);
        a.Step(0.25f); a.Step(0.25f);
        Assert.Equal(0.5, a.Time.Now, 6);
        Assert.Equal(2, a.Time.FrameCount);
        Assert.Equal(0.25f, a.Time.DeltaTime);
        // a has been stepped twice and b not at all, so equal numbers also mean that stepping
        // draws none from the seeded sequence.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Random.Range(0, 1000)), Enumerable.Range(0, 5).Select(_ => b.Random.Range(0, 1000)));
    }

    private static IEnumerator Count(Action tick)
    {
        while (true) { tick(); yield return null; }
    }
}
