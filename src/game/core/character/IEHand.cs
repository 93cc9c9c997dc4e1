using System.Numerics;
using Platform.Audio;

namespace Core.Enitites.Character;

/// <summary>
/// A character's hand: it holds one object, which becomes its child and sits a little above the hand's
/// middle. What it holds is simply the first object found at or below the hand's node.
/// </summary>
public class IEHand : IEntity
{
    private AudioClip? releasedClip;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.CHARACTER_HAND;
        releasedClip ??= LoadClip("Audio/drop");
    }

    /// <summary>True when the hand holds something.</summary>
    public bool IsOccupied() => GetIObject() is not null;

    /// <summary>The first object on the hand's node or an active node below it.</summary>
    public IObject? GetIObject() => Node.GetComponentInChildren<IObject>();

    /// <summary>
    /// Takes an object into a free hand: it becomes the hand's child and glides to 0.2 of its own height
    /// above the hand's middle. The object the hand already holds is taken again where it is meant to sit
    /// (the room settles every object once at its start, held ones too).
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        var held = GetIObject();
        if (held is not null && held != interactee) return false;
        interactee.SetParent(this, null);
        interactee.MoveTo(new Vector3(0, 0.2f * interactee.Height, 0), null, isLocal: true);
        PlaySound(releasedClip, force: true);
        return true;
    }

    /// <summary>What the hand holds joins the hand's room with it.</summary>
    public override void OnRegistered() => GetIObject()?.SetISystem(iSystem);

    /// <summary>What the hand holds leaves the room with it.</summary>
    public override void OnUnRegistered() => GetIObject()?.SetISystem(null);
}
