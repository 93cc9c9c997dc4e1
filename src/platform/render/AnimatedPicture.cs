namespace Platform.Render;

/// <summary>The frames of an animated picture, each shown for its own time.</summary>
public sealed class AnimatedPicture
{
    /// <summary>Frames and their durations in seconds, the same number of each (at least one).</summary>
    public AnimatedPicture(IReadOnlyList<Texture> frames, IReadOnlyList<float> durations)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(durations);
        if (frames.Count == 0 || frames.Count != durations.Count) throw new ArgumentException("one duration per frame, and at least one frame");
        Frames = frames;
        // A zero duration in a file means "as fast as you like"; browsers treat it as a tenth of a second.
        Durations = [.. durations.Select(d => d > 0.01f ? d : 0.1f)];
        Length = Durations.Sum();
    }

    /// <summary>The frames.</summary>
    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>How long each frame shows, in seconds.</summary>
    public IReadOnlyList<float> Durations { get; }

    /// <summary>The time of one lap.</summary>
    public float Length { get; }

    /// <summary>The frame shown <paramref name="seconds"/> after the start, looping.</summary>
    public int FrameAt(double seconds)
    {
        double t = Length > 0 ? seconds % Length : 0;
        if (t < 0) t += Length;
        for (int i = 0; i < Durations.Count; i++)
        {
            t -= Durations[i];
            if (t < 0) return i;
        }
        return Durations.Count - 1;
    }
}
