using System.Collections.Concurrent;

namespace Platform.Engine;

/// <summary>
/// Work handed to a world's frame loop from any thread: a worker's result, a callback from a native plugin.
/// The world runs it early in its next frame, on the thread that steps it, so the work may touch nodes.
/// </summary>
public sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly World world;

    internal FrameQueue(World world) => this.world = world;

    /// <summary>Work waiting for the next frame.</summary>
    public int Count => queue.Count;

    /// <summary>Queues <paramref name="work"/> for the next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    // What the drained work posts in turn waits for the next frame, so a callback that re-posts never spins.
    internal void Drain()
    {
        if (queue.IsEmpty) return;
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { world.Log.Error($"work handed to the frame loop failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
