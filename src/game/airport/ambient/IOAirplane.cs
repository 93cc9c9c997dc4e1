using System.Numerics;
using Platform.Audio;

namespace Airport;

/// <summary>The airplane outside: it rolls in, then takes off on its own every fifteen seconds; a tap makes it hop.</summary>
public class IOAirplane : IOAnimation
{
    /// <summary>The state that rolls the airplane in.</summary>
    public const string STATE_START = "PlaneStart";

    /// <summary>The state of the takeoff.</summary>
    public const string STATE_FLY = "flyAirplane";

    /// <summary>Played at a tap, with the hop; none is silent.</summary>
    public AudioClip? tapSound;

    private AudioClip? clip;
    private float loopIntervalSeconds = 15f;
    private float loopIntervalCount;
    private Vector3 origPosition;

    /// <summary>Seconds left until the next flight.</summary>
    public float SecondsToFlight => loopIntervalCount;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        isStatic = true;
        loopIntervalCount = loopIntervalSeconds;
        clip = LoadClip("Audio/plane");
        origPosition = Node.LocalPosition;
        animator?.Play(STATE_START);
    }

    /// <summary>
    /// A tap makes it hop, as any animated prop, with its own sound; in the air it is left to the sound of
    /// its take-off, which a tap would cut short.
    /// </summary>
    public override bool OnTap()
    {
        if (!base.OnTap()) return false;
        if (animator is null || !animator.IsInState(STATE_FLY)) PlaySound(tapSound, force: true);
        return true;
    }

    /// <summary>Counts down in game time and sends the airplane off from its stand when it is time.</summary>
    public override void IUpdate()
    {
        loopIntervalCount -= Time.DeltaTime;
        if (loopIntervalCount > 0f || loopIntervalSeconds <= 0f) return;
        Node.LocalPosition = origPosition;
        PlaySound(clip, force: true);
        animator?.Play(STATE_FLY);
        loopIntervalCount = loopIntervalSeconds;
    }
}
