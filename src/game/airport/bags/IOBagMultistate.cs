using Core.Enitites;
using Core.StateManagement;

namespace Airport;

/// <summary>
/// A bag that looks different while a character holds it: its "Holding" state node's rotation and scale
/// are the bag's in a hand, its "Default" node's everywhere else.
/// </summary>
public class IOBagMultistate : IOBag, StateManagerDelegate
{
    private static readonly string[] States = ["Default", "Holding"];

    private StateManager? stateManager;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        stateManager = GetComponent<StateManager>();
        if (stateManager is null) World.Log.Warn($"bag '{Node.Path}' has no StateManager; it keeps one look", Node);
        stateManager?.SetState(0);
    }

    /// <summary>Back to "Default" first, then picked as any object.</summary>
    public override void OnSelected()
    {
        stateManager?.SetState(0);
        base.OnSelected();
    }

    /// <summary>Offered to a receiver; a hand that takes it turns it to "Holding".</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!interactor.OnHandleInteractee(this)) return false;
        if (interactor.id == ID.CHARACTER_HAND) stateManager?.SetState(1);
        return true;
    }

    /// <summary>"Default" and "Holding".</summary>
    public virtual string[] GetStates() => States;

    /// <summary>Plain states: a node whose rotation and scale are the look.</summary>
    public virtual Type GetStateType() => typeof(IState);

    /// <summary>Takes the state node's rotation and scale.</summary>
    public virtual void CopyStateFrom(IState state)
    {
        Node.LocalRotation = state.Node.LocalRotation;
        Node.LocalScale = state.Node.LocalScale;
    }

    /// <summary>Records the bag's rotation and scale into the state node.</summary>
    public virtual void CopyStateTo(IState state)
    {
        state.Node.LocalRotation = Node.LocalRotation;
        state.Node.LocalScale = Node.LocalScale;
    }
}
