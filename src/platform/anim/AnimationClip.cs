using Platform.Engine;

namespace Platform.Anim;

/// <summary>
/// Keyframed changes to a node and the nodes below it, played once or looping, with events at given
/// times. Read from a YAML file under assets/anim/ ("Anim/juice-machine/pour" → anim/juice-machine/pour.yaml);
/// shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip : IAsset
{
    internal readonly AnimationTrack[] tracks;
    internal readonly ClipEvent[] events; // by time

    internal AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks, ClipEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        this.tracks = tracks;
        this.events = events;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>Seconds from start to end (0 for a pose that holds at once).</summary>
    public float Length { get; }

    /// <summary>True when it starts again from its beginning at its end.</summary>
    public bool Loop { get; }

    /// <summary>The tracks, in file order.</summary>
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>The events, by time (file order among equal times).</summary>
    public IReadOnlyList<ClipEvent> Events => events;
}
