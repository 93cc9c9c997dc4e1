using System.Numerics;
using Core.Enitites;
using Core.StateManagement;
using Platform.Audio;
using Platform.Render;

namespace Airport;

/// <summary>
/// The walk-through gate: a monster let go on it steps in and the lights turn red; each tap then flips
/// them between red and green. Taking the monster out puts the gate back to its idle look.
/// </summary>
public class IOSecurityScan : IObject, StateManagerDelegate, Core.IKeepsPlay
{
    /// <summary>The idle look, while the gate is empty.</summary>
    public const int STATE_DEFAULT = 0;

    /// <summary>A monster stands in the gate, lights red.</summary>
    public const int STATE_RED = 1;

    /// <summary>A monster stands in the gate, lights green.</summary>
    public const int STATE_GREEN = 2;

    private static readonly string[] States = ["Default", "Standing Red", "Standing Green"];
    private static readonly int[] Standing = [STATE_RED, STATE_GREEN];

    private StateManager? stateManager;

    /// <summary>The main light at the top of the arch.</summary>
    public SpriteRenderer? mainLED;

    /// <summary>The pass light on the post.</summary>
    public SpriteRenderer? passLED;

    private AudioClip? tapSound;

    /// <summary>Where a monster stands in the gate, in the gate's space.</summary>
    public Vector3 localTarget = new(0, 2, 0);

    private IOCharacter_Custom? character;

    /// <summary>The monster in the gate, if any.</summary>
    public IOCharacter_Custom? Character => Occupant();

    /// <summary>The look shown now.</summary>
    public int StateIndex => stateManager?.CurrentStateIndex ?? STATE_DEFAULT;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.SECURITY_SCAN;
        isStatic = true;
        stateManager = GetComponent<StateManager>();
        if (stateManager is null) World.Log.Warn($"security gate '{Node.Path}' has no StateManager; its lights stay as they are", Node);
        stateManager?.SetState(STATE_DEFAULT);
        tapSound = LoadClip("Audio/security_check");
    }

    /// <summary>Lets one monster in: it steps to the stand point, the lights turn red and the gate beeps.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOCharacter_Custom c) return false;
        // The one inside, offered again (the room settles everything at its start), stays where it stands.
        var inside = Occupant();
        if (inside is not null && !ReferenceEquals(inside, c)) return false;
        c.SetParent(this, null);
        c.MoveTo(localTarget, null, isLocal: true);
        // Stepping in beeps and blinks the lights, so the red shows it was noticed.
        if (inside is null)
        {
            stateManager?.SetState(STATE_RED);
            PlaySound(tapSound, force: true);
            Life.Poke(this, Life.LANDED);
        }
        character = c;
        return true;
    }

    /// <summary>With a monster inside, flips the lights between red and green; an empty gate ignores taps.</summary>
    public override bool OnTap()
    {
        if (Occupant() is null) return false;
        stateManager?.ToggleStates(Standing);
        PlaySound(tapSound, force: true);
        Life.Poke(this, Life.TAPPED);
        return true;
    }

    // The monster tells the gate when it leaves; one that went some other way (destroyed with its node)
    // must not keep the gate shut for good.
    private IOCharacter_Custom? Occupant()
    {
        if (character is null) return null;
        if (!character.IsDestroyed && !character.Node.IsDestroying && ReferenceEquals(character.Parent, this)) return character;
        OnCharacterExit(character);
        return null;
    }

    /// <summary>The monster left: the gate is empty and idle again.</summary>
    public void OnCharacterExit(IOCharacter_Custom iOCharacter)
    {
        character = null;
        stateManager?.SetState(STATE_DEFAULT);
    }

    /// <summary>The lights over the monster inside (red or green); an empty gate is idle and keeps nothing.</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (Occupant() is not null) state.Set("lights", StateIndex);
    }

    /// <summary>The kept lights, when a monster is inside again.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("lights", out int lights) || Array.IndexOf(Standing, lights) < 0 || Occupant() is null) return;
        stateManager?.SetState(lights);
    }

    /// <summary>"Default", "Standing Red" and "Standing Green".</summary>
    public string[] GetStates() => States;

    /// <summary>The look component made for a missing look.</summary>
    public Type GetStateType() => typeof(IOSecurityScanState);

    /// <summary>Shows the look's two light pictures.</summary>
    public void CopyStateFrom(IState state)
    {
        if (state is not IOSecurityScanState s) return;
        if (mainLED is not null) mainLED.sprite = s.mainLED;
        if (passLED is not null) passLED.sprite = s.passLED;
    }

    /// <summary>Records the pictures the lights show now into the look.</summary>
    public void CopyStateTo(IState state)
    {
        if (state is not IOSecurityScanState s) return;
        s.mainLED = mainLED?.sprite;
        s.passLED = passLED?.sprite;
    }
}
