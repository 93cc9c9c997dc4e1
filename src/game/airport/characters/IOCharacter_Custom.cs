using System.Numerics;
using Core.Enitites;
using Core.Enitites.Character;
using Core.StateManagement;

namespace Airport;

/// <summary>
/// The monster placed in the airport: besides hands and head it has eyes for spectacles, lands on belts,
/// chairs, the security gate, the elevator, trolleys and counters, sits down on a chair, and stays in the
/// drawer while it rests there. A template that lacks a part is told about once; the character works with
/// the parts it has. A character that still carries its <see cref="CharacterLock"/> refuses the finger.
/// </summary>
public class IOCharacter_Custom : IOCharacter
{
    /// <summary>The eyes, on a child node.</summary>
    public IEEyes? eyes;

    private bool partsChecked;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        pickClip ??= LoadClip("Audio/character_pick");
        onReleaseFilter.AddInteractors(ID.CONVEYOR_BELT, ID.CHAIR, ID.SECURITY_SCAN, ID.ELEVATOR, ID.TROLLEY, ID.COUNTER_SURFACE);
        CheckParts();
    }

    // Once per character, not once per room it comes to.
    private void CheckParts()
    {
        if (partsChecked) return;
        partsChecked = true;
        var missing = new List<string>(4);
        if (eyes is null) missing.Add("eyes");
        if (leftHand is null) missing.Add("leftHand");
        if (rightHand is null) missing.Add("rightHand");
        if (head is null) missing.Add("head");
        if (missing.Count > 0)
            World.Log.Warn($"character '{Node.Path}' has no {string.Join(", ", missing)}; it plays without", Node);
    }

    /// <summary>The character's lock, while it has one; looked up at every read.</summary>
    public CharacterLock? Lock => GetComponent<CharacterLock>() is { IsDestroyed: false } l ? l : null;

    /// <summary>The base's pick-up, unless the character is still locked: then the pointer goes on to what is behind.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (Lock is not null)
        {
            World.Log.Debug("Character toh Locked hai baachi", Node);
            return null;
        }
        return base.OnPointerDown(worldPoint, pointerId);
    }

    /// <summary>Joins the character's parts to its room (those it has).</summary>
    public override void OnRegistered()
    {
        base.OnRegistered();
        eyes?.SetISystem(iSystem);
        leftHand?.SetISystem(iSystem);
        rightHand?.SetISystem(iSystem);
        head?.SetISystem(iSystem);
    }

    /// <summary>Leaving the security gate tells the gate, so it empties and goes back to its idle look.</summary>
    public override void SetParent(IEntity? parent, Platform.Engine.Node? parentTransform)
    {
        if (Parent is IOSecurityScan gate && !ReferenceEquals(parent, gate)) gate.OnCharacterExit(this);
        base.SetParent(parent, parentTransform);
    }

    /// <summary>
    /// Offered to a receiver: refused while resting in the drawer; a chair that takes it seats it.
    /// </summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (Parent is { id: ID.PALETTE }) return false;
        if (!interactor.OnHandleInteractee(this)) return false;
        if (interactor.id == ID.CHAIR) SetState(STATE_SIT);
        return true;
    }

    /// <inheritdoc/>
    public override Type GetStateType() => typeof(IOCharacterCustomState);

    /// <summary>The base's copy, then the eyes' and the head's places.</summary>
    public override void CopyStateFrom(IState state)
    {
        base.CopyStateFrom(state);
        if (state is not IOCharacterCustomState s) return;
        if (eyes is not null) eyes.Node.LocalPosition = s.eyes;
        if (head is not null) head.Node.LocalPosition = s.head;
        FitFace();
    }

    // The head answers for the whole face, not only the mouth: the body's width, from just below the mouth
    // to the top of the body's box, so a handset held anywhere on the head is taken to the ear.
    private void FitFace()
    {
        if (head?.MainCollider is not { } face || MainCollider is not { } body) return;
        var at = head.Node.LocalPosition;
        float left = body.offset.X - body.size.X * 0.5f, right = body.offset.X + body.size.X * 0.5f;
        float top = body.offset.Y + body.size.Y * 0.5f, bottom = MathF.Min(at.Y - head.mouth.Y * 0.5f, top - head.mouth.Y);
        face.size = new Vector2(right - left, top - bottom);
        face.offset = new Vector2((left + right) * 0.5f - at.X, (top + bottom) * 0.5f - at.Y);
    }

    /// <summary>The base's record, then the eyes' and the head's places.</summary>
    public override void CopyStateTo(IState state)
    {
        base.CopyStateTo(state);
        if (state is not IOCharacterCustomState s) return;
        if (eyes is not null) s.eyes = eyes.Node.LocalPosition;
        if (head is not null) s.head = head.Node.LocalPosition;
    }
}
