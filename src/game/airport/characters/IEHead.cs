using System.Collections;
using System.Numerics;
using Core.Enitites;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;

namespace Airport;

/// <summary>
/// A character's head: it eats burgers (the chewing animation below it shows for a second, with the eating
/// sound, and the burger is back home two seconds later), holds the telephone handset at <see cref="baseline"/>, and plays the drinking sound when a cup or
/// a glass is drunk from. It takes whatever is offered to it.
/// </summary>
public class IEHead : IEntity
{
    private const string EATING_STATE = "EatingAnimation";
    private const float BURGER_Z = 0.015f;

    /// <summary>Where a handset is held, in the head's local space.</summary>
    public Vector3 baseline;

    /// <summary>
    /// The mouth's reach around the head's node (the picture's mouth marker), width and height: a burger let
    /// go with its middle there is eaten, even where a hand of the monster is in front of it.
    /// </summary>
    public Vector2 mouth = new(0.9f, 0.7f);

    /// <summary>True when the thing's middle is at the mouth.</summary>
    public bool IsAtMouth(IObject thing)
    {
        var p = Node.Position;
        float cx = (thing.Left + thing.Right) * 0.5f, cy = (thing.Bottom + thing.Top) * 0.5f;
        var s = Node.LossyScale;
        return MathF.Abs(cx - p.X) <= mouth.X * 0.5f * MathF.Abs(s.X) && MathF.Abs(cy - p.Y) <= mouth.Y * 0.5f * MathF.Abs(s.Y);
    }

    /// <summary>
    /// The chewing pictures are whole-body pictures: at each bite the animation's node is put at the body's
    /// origin (the head's parent), so they cover the body exactly wherever the mouth is.
    /// </summary>
    public bool eatOverBody;

    private Animator? eatingAnimation;
    private AudioClip? eatingClip;
    private AudioClip? drinkingClip;

    /// <summary>The chewing animation found at Init, or null.</summary>
    public Animator? EatingAnimation => eatingAnimation;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.CHARACTER_HEAD;
        eatingClip = LoadClip("Audio/eating");
        drinkingClip = LoadClip("Audio/drinking");
        eatingAnimation ??= Node.GetComponentInChildren<Animator>(includeInactive: true);
        if (eatingAnimation is null) return;
        if (eatingAnimation.Node == Node)
        {
            // Hiding it would hide the head itself, and with it the head's place in the room.
            World.Log.Warn($"head '{Node.Path}' carries its eating animation on its own node; put it on a node below", Node);
            eatingAnimation = null;
            return;
        }
        eatingAnimation.Node.SetActive(false);
    }

    /// <summary>
    /// A burger is eaten (hidden with the head until it goes home), a handset is held at the ear; anything else is taken
    /// and left as it is. Always true.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        switch (interactee.id)
        {
            case ID.BURGER:
                interactee.SetParent(this, null);
                // It was let go at the drag depth: at the mouth it is drawn in front of the body and just
                // behind the chewing animation, which so seems to take it in.
                interactee.LocalPosition = interactee.LocalPosition with { Z = BURGER_Z };
                if (interactee is IOBurger burger) StartTask(burger.Regenerate());
                StartTask(Eat());
                break;
            case ID.TELEPHONE:
                interactee.SetParent(this, null);
                interactee.MoveTo(baseline, null, isLocal: true);
                break;
        }
        return true;
    }

    /// <summary>The bite: the chewing animation shows for a second with the eating sound.</summary>
    public IEnumerator Eat()
    {
        if (eatingAnimation is { IsDestroyed: false } anim)
        {
            var n = anim.Node;
            if (eatOverBody && Node.Parent is not null)
            {
                var head = Node.LocalPosition;
                n.LocalPosition = new Vector3(-head.X, -head.Y, n.LocalPosition.Z);
            }
            n.SetActive(true);
            anim.Play(EATING_STATE);
        }
        PlaySound(eatingClip, force: true);
        yield return Wait.Seconds(1f);
        if (eatingAnimation is { IsDestroyed: false } a) a.Node.SetActive(false);
    }

    /// <summary>The drinking sound, restarted.</summary>
    public void Drink() => PlaySound(drinkingClip, force: true);

    private readonly List<IOBurger> eaten = [];

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The head's tasks stop with it: a burger it is still eating would stay away for good.
        eaten.Clear();
        Node.GetComponentsInChildren(eaten, includeInactive: true);
        foreach (var b in eaten) b.ReturnNow();
        base.OnDisable();
    }
}
