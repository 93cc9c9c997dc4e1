namespace Platform.Anim;

/// <summary>What subscribers of <see cref="Animator.EventRaised"/> (and methods that take one) are told.</summary>
/// <param name="Animator">The animator whose clip reached the event.</param>
/// <param name="State">The state playing the clip.</param>
/// <param name="Name">The event's name.</param>
/// <param name="Argument">Its text, or null.</param>
/// <param name="Time">Its time in the clip, in seconds.</param>
public readonly record struct AnimationEvent(Animator Animator, string State, string Name, string? Argument, float Time);
