using Core.StateManagement;
using Platform.Render;

namespace Core.Enitites.Character;

/// <summary>
/// A monster: a draggable object with two looks, standing and seated, kept by the state manager on its
/// node, two hands that each hold one thing and a head. Picked up, it always stands.
/// </summary>
public class IOCharacter : IObject, StateManagerDelegate
{
    /// <summary>The standing look, "Default".</summary>
    public const int STATE_DEFAULT = 0;

    /// <summary>The seated look, "Sitting".</summary>
    public const int STATE_SIT = 1;

    private static readonly string[] States = ["Default", "Sitting"];

    /// <summary>The state manager on the character's own node, found at Init.</summary>
    public StateManager? stateManager;

    /// <summary>The right hand, on a child node.</summary>
    public IEHand? rightHand;

    /// <summary>The left hand, on a child node.</summary>
    public IEHand? leftHand;

    // What a monster holds may stick out past the room's end: a bag given at the very end, a burger let go at
    // its mouth there, a thing put in its hand while it was still landing. A glance now and then brings the
    // whole monster back in (it stays put while held, seated or moving).
    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if ((Time.FrameCount + InstanceId) % 15 == 0) KeepInsideRoom();
    }

    /// <summary>The head, on a child node.</summary>
    public Airport.IEHead? head;

    /// <inheritdoc/>
    public override void Init()
    {
        id = ID.CHARACTER;
        stateManager = GetComponent<StateManager>();
        childrenIE = [];
        if (rightHand is not null) childrenIE[rightHand.GetInstanceID()] = rightHand;
        if (leftHand is not null) childrenIE[leftHand.GetInstanceID()] = leftHand;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.PALETTE);
        SetState(STATE_DEFAULT);
    }

    /// <summary>Switches the look through the state manager; without one the character keeps its look.</summary>
    protected void SetState(int index)
    {
        if (stateManager is null)
        {
            World.Log.Warn($"character '{Node.Path}' has no StateManager; it keeps the look it has", Node);
            return;
        }
        stateManager.SetState(index);
    }

    /// <summary>Picked: it detaches, lifts and plays its pick sound, and stands up.</summary>
    public override void OnSelected()
    {
        base.OnSelected();
        if (stateManager is not null) stateManager.SetState(STATE_DEFAULT);
    }

    // ---- looks ----

    /// <summary>"Default" and "Sitting".</summary>
    public virtual string[] GetStates() => States;

    /// <summary>The state component made for a missing look.</summary>
    public virtual Type GetStateType() => typeof(IOCharacterState);

    /// <summary>Records the present picture, body box and hand places into the state.</summary>
    public virtual void CopyStateTo(IState toState)
    {
        if (toState is not IOCharacterState s) return;
        s.Prepare();
        if (s.renderer is not null) s.renderer.sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (s.collider2D is not null && MainCollider is { } box)
        {
            s.collider2D.size = box.size;
            s.collider2D.offset = box.offset;
        }
        if (leftHand is not null) s.leftHand = leftHand.Node.LocalPosition;
        if (rightHand is not null) s.rightHand = rightHand.Node.LocalPosition;
    }

    /// <summary>Takes on the state's picture, body box and hand places.</summary>
    public virtual void CopyStateFrom(IState newState)
    {
        if (newState is not IOCharacterState s) return;
        s.Prepare();
        if (GetComponent<SpriteRenderer>() is { } own && s.renderer is not null) own.sprite = s.renderer.sprite;
        if (s.collider2D is not null && MainCollider is { } box)
        {
            box.size = s.collider2D.size;
            box.offset = s.collider2D.offset;
        }
        if (leftHand is not null) leftHand.Node.LocalPosition = s.leftHand;
        if (rightHand is not null) rightHand.Node.LocalPosition = s.rightHand;
        FitTouchAreaToPicture();
    }
}
