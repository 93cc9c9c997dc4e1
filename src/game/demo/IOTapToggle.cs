using Core.Enitites;
using Platform.Anim;

namespace Demo;

/// <summary>
/// A fixed prop with two looks (a machine off and on), states "Off" and "On" of its animator: each tap
/// flips the animator's bool "on", and the animator switches the look.
/// </summary>
public class IOTapToggle : IObject
{
    private const string ON = "on";

    /// <summary>Played on every switch.</summary>
    public Platform.Audio.AudioClip? tapClip;

    private Animator? animator;

    /// <summary>The look shown now: 0 off, 1 on.</summary>
    public int State => animator is not null && animator.IsInState("On") ? 1 : 0;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        animator = GetComponent<Animator>();
        if (animator is null) World.Log.Error($"'{Node.Path}' has no Animator; taps change nothing", Node);
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (animator is null) return false;
        animator.SetBool(ON, !animator.GetBool(ON));
        PlaySound(tapClip, force: true);
        return true;
    }
}
