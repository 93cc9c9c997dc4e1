using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Engine;
using Platform.Input;

namespace App.Demo;

/// <summary>A click plays a sound and makes the node give a little hop (a click mid-hop only plays the sound).</summary>
public sealed class HopOnClick : Component, IPointerClickHandler
{
    /// <summary>What a click sounds like.</summary>
    public AudioClip? sound;

    /// <summary>How high the hop goes, in world units.</summary>
    public float height = 0.6f;

    /// <summary>Seconds from leaving the ground to landing.</summary>
    public float duration = 0.4f;

    private TaskHandle? hop;
    private Vector3 ground;

    /// <summary>Hops started so far.</summary>
    public int Hops { get; private set; }

    /// <summary>True while in the air.</summary>
    public bool IsHopping => hop is { IsRunning: true };

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (sound is not null)
        {
            var source = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
            source.PlayOneShot(sound);
        }
        if (IsHopping) return;
        Hops++;
        hop = StartTask(Hop());
    }

    private IEnumerator Hop()
    {
        ground = Node.LocalPosition;
        float total = MathF.Max(0.01f, duration);
        for (float t = 0; t < total; t += Time.DeltaTime)
        {
            float p = t / total;
            Node.LocalPosition = ground + new Vector3(0, 4 * height * p * (1 - p), 0);
            yield return null;
        }
        Node.LocalPosition = ground;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A hop cut short by the node going away would leave it floating when it comes back.
        if (!IsHopping) return;
        hop!.Stop();
        Node.LocalPosition = ground;
    }
}
