using System.Collections;

namespace Platform.Engine;

/// <summary>Runs the frame tasks of one world, once per frame after the updates.</summary>
public sealed class TaskScheduler
{
    private readonly World world;
    private readonly List<TaskHandle> tasks = [];

    internal TaskScheduler(World world) => this.world = world;

    /// <summary>The tasks not yet finished.</summary>
    public int Count => tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner);
        if (!owner.IsActiveAndEnabled)
        {
            // Like a task on a switched-off component: it never runs.
            world.Log.Warn($"task {routine.GetType().Name} not started: {owner.GetType().Name} is not active", owner.node);
            handle.IsRunning = false;
            return handle;
        }
        handle.stack.Push(routine);
        tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in tasks)
            if (t.Owner == owner) t.Stop();
    }

    internal void Resume()
    {
        int count = tasks.Count; // tasks started during this pass wait for the next frame
        double now = world.Time.Now;
        int frame = world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning) continue;
            if (!t.Owner.IsActiveAndEnabled) { t.Stop(); continue; }
            if (t.steppedFrame == frame) continue; // started this frame: its next step is next frame's
            if (t.waitingOn is { IsRunning: true }) continue;
            if (now < t.resumeAt - 1e-9) continue;
            if (t.until is not null)
            {
                bool done;
                try { done = t.until(); }
                catch (Exception e) { Fail(t, e); continue; }
                if (!done) continue;
            }
            Advance(t);
        }
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(TaskHandle t)
    {
        t.waitingOn = null;
        t.until = null;
        t.resumeAt = 0;
        t.steppedFrame = world.Time.FrameCount;
        while (t.IsRunning && t.stack.Count > 0)
        {
            var top = t.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(t, e); return; }
            if (!t.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                t.stack.Pop();
                continue; // the parent routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait.WaitSeconds s:
                    t.resumeAt = world.Time.Now + s.Duration;
                    return;
                case Wait.WaitUntil u:
                    t.until = u.Condition;
                    return;
                case TaskHandle other:
                    if (other.IsRunning) { t.waitingOn = other; return; }
                    continue;
                case IEnumerator nested:
                    t.stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        t.IsRunning = false;
    }

    private void Fail(TaskHandle t, Exception e)
    {
        world.ReportException(e, t.Owner, "task");
        t.Stop();
    }
}
