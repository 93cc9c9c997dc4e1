namespace Platform.Anim;

/// <summary>A named state of a controller: the clip it plays, how fast, and its ways out.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip? clip, float speed)
    {
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    /// <summary>Its place in the controller's list.</summary>
    public int Index { get; }

    /// <summary>The name the game plays it by.</summary>
    public string Name { get; }

    /// <summary>The clip, or null for a state that changes nothing (it ends at once).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Clip seconds per second of world time.</summary>
    public float Speed { get; }

    /// <summary>Its transitions, tried in file order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal AnimatorTransition[] transitions = [];
}
