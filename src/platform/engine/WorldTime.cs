namespace Platform.Engine;

/// <summary>The world's clock. Advanced once per frame by <see cref="World.Step"/>, so a test fixes it.</summary>
public sealed class WorldTime
{
    /// <summary>Seconds the current frame stands for.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the world started, at the start of this frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public int FrameCount { get; internal set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }
}
