using System.Numerics;
using Core.Enitites;
using Platform.Audio;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// The juice machine: it takes one cup or glass under its spout, and a tap swaps its light, hums, pours
/// (coffee-brown into a cup, orange into a glass) and fills the container a second later.
/// </summary>
public class IOJuiceMachine : IObject, Core.IKeepsPlay
{
    /// <summary>The stream's tint over a cup.</summary>
    public static readonly Color COFFEE = new(0.3019f, 0.1607f, 0.0509f, 1f);

    /// <summary>The stream's tint over a glass.</summary>
    public static readonly Color ORANGE = new(1f, 0.5843f, 0.0549f, 1f);

    /// <summary>The look with the plain light.</summary>
    public Sprite? defaultLED;

    /// <summary>The look with the green light.</summary>
    public Sprite? greenLED;

    /// <summary>The pouring stream under the spout.</summary>
    public IOOnTapAnimation? juiceAnimation;

    /// <summary>Where a container's node is put, in the machine's local space.</summary>
    public Vector3 baseLine;

    private SpriteRenderer? spriteRenderer;
    private Sprite? shippedLight;
    private bool isOntap;
    private bool machineWithCup;
    private bool machineWithGlass;
    private IOCup? Cupfilled;
    private IOGlass? glassFilled;
    private AudioClip? clip;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.JUICE_MACHINE;
        isStatic = true;
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null && spriteRenderer.sprite is null) spriteRenderer.sprite = greenLED;
        shippedLight = spriteRenderer?.sprite;
        clip = LoadClip("Audio/coffee machine");
    }

    /// <summary>A cup or a glass goes under the spout, one at a time.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsOccupied()) return false;
        switch (interactee)
        {
            case IOGlass glass when glass.id == ID.GLASS:
                Place(glass);
                machineWithGlass = true;
                glassFilled = glass;
                juiceAnimation?.SetTintColor(ORANGE);
                return true;
            case IOCup cup when cup.id == ID.CUP:
                Place(cup);
                machineWithCup = true;
                Cupfilled = cup;
                juiceAnimation?.SetTintColor(COFFEE);
                return true;
            default:
                return false;
        }
    }

    private void Place(IObject container)
    {
        container.SetParent(this, null);
        container.MoveTo(baseLine, null, isLocal: true);
    }

    /// <summary>Serves a waiting tap: the container under the spout starts filling.</summary>
    public override void IUpdate()
    {
        // What was taken out is no longer in the machine, so a later tap never fills it where it went.
        if (Cupfilled is not null && !Holds(Cupfilled)) { Cupfilled = null; machineWithCup = false; }
        if (glassFilled is not null && !Holds(glassFilled)) { glassFilled = null; machineWithGlass = false; }
        if (!isOntap) return;
        // A tap on the empty machine pours into nothing: it is not kept for the next cup.
        isOntap = false;
        if (Cupfilled is not null && machineWithCup)
        {
            machineWithCup = false;
            World.Log.Debug("filling", Node);
            Cupfilled.filledCup();
        }
        else if (glassFilled is not null && machineWithGlass)
        {
            machineWithGlass = false;
            glassFilled.filledCup();
        }
    }

    /// <summary>Swaps the light, hums and pours; the container is served on the next frame.</summary>
    public override bool OnTap()
    {
        changeSprite();
        PlaySound(clip, force: true);
        juiceAnimation?.OnTap();
        isOntap = true;
        return true;
    }

    /// <summary>True when a cup, a glass or anything else that can be carried stands in the machine.</summary>
    public bool IsOccupied()
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // The stream is an object too, but it belongs to the machine.
            if (children[i].GetComponent<IObject>() is { } o && !ReferenceEquals(o, juiceAnimation)) return true;
        }
        return false;
    }

    /// <summary>Its light, swapped by each tap.</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (spriteRenderer is not null && !ReferenceEquals(spriteRenderer.sprite, shippedLight)) state.Set("light", 1);
    }

    /// <summary>The kept light.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (spriteRenderer is null || !state.TryGet("light", out bool swapped)) return;
        var other = ReferenceEquals(shippedLight, defaultLED) ? greenLED : defaultLED;
        spriteRenderer.sprite = swapped ? other : shippedLight;
    }

    /// <summary>Shows the other light.</summary>
    public void changeSprite()
    {
        if (spriteRenderer is null) return;
        spriteRenderer.sprite = ReferenceEquals(spriteRenderer.sprite, defaultLED) ? greenLED : defaultLED;
    }

    private bool Holds(IObject o) => !o.IsDestroyed && ReferenceEquals(o.Parent, this) && o.Node.Parent == Node;
}
