using Core.Enitites;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// A bit of scenery that plays its animation when tapped ("isClicked"), with a sound, and can be tinted
/// (the juice machine's stream takes the colour of the drink it pours).
/// </summary>
public class IOOnTapAnimation : IObject
{
    private const string CLICKED = "isClicked";

    /// <summary>The animator on its own node, found at Init.</summary>
    public Animator? Animator;

    /// <summary>Played at each tap; none keeps it silent.</summary>
    public AudioClip? tapSound;

    /// <inheritdoc/>
    public override void Init()
    {
        Animator = GetComponent<Animator>();
        isStatic = true;
        if (Animator is null) World.Log.Warn($"tap animation '{Node.Path}' has no Animator; a tap only sounds", Node);
    }

    /// <summary>Starts the animation and its sound.</summary>
    public override bool OnTap()
    {
        Animator?.SetTrigger(CLICKED);
        PlaySound(tapSound, force: true);
        return true;
    }

    /// <summary>Tints the picture until the next call.</summary>
    public void SetTintColor(Color color)
    {
        if (GetComponent<SpriteRenderer>() is { } sr) sr.color = color;
    }
}
