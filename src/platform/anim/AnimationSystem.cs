using Platform.Engine;

namespace Platform.Anim;

/// <summary>
/// The world's active animators, stepped once a frame after the frame tasks and before the late updates,
/// so late updates (a camera that follows) see this frame's poses. Nothing moves while the world is paused.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<Animator?> animators = [];
    private bool holes;

    internal AnimationSystem(World world) => this.world = world;

    /// <summary>Animators stepped each frame (active and enabled).</summary>
    public int Count { get; private set; }

    internal void Add(Animator a)
    {
        if (a.slot >= 0) return;
        a.slot = animators.Count;
        animators.Add(a);
        Count++;
    }

    internal void Remove(Animator a)
    {
        if (a.slot < 0) return;
        animators[a.slot] = null;
        a.slot = -1;
        holes = true;
        Count--;
    }

    /// <summary>Advances every animator by <paramref name="deltaTime"/> seconds, unless the world is paused.</summary>
    public void Step(float deltaTime)
    {
        if (world.IsPaused) return;
        // Animators switched on by an event this frame wait for the next one; those switched off are skipped.
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            try { a.Step(deltaTime); }
            catch (Exception e) { world.ReportException(e, a, "animation step"); }
        }
        if (holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null) continue;
            a.slot = w;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = false;
    }
}
