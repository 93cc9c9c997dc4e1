using Core.Enitites;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>A surprise: a tap plays its animation (the trigger "isClicked") and its sound. It is never carried.</summary>
public class IOOnTapAnimation : IObject
{
    /// <summary>The animator on the prop's own node, set at Init.</summary>
    public Animator? Animator;

    /// <summary>Played at each tap; none is silent.</summary>
    public AudioClip? tapSound;

    /// <inheritdoc/>
    public override void Init()
    {
        Animator = GetComponent<Animator>();
        isStatic = true;
        if (Animator is null) World.Log.Error($"'{Node.Path}' has no Animator; a tap only plays its sound", Node);
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        Animator?.SetTrigger(IOAnimation.TRIGGER_CLICKED);
        PlaySound(tapSound, force: true);
        return true;
    }

    /// <summary>Tints the picture on the prop's own node until the next tint.</summary>
    public void SetTintColor(Color color)
    {
        if (GetComponent<SpriteRenderer>() is { } r) r.color = color;
    }
}
