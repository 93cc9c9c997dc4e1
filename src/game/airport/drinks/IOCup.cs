using System.Numerics;
using Core.Enitites;
using Core.StateManagement;
using Platform.Engine;
using Platform.Physics;

namespace Airport;

/// <summary>
/// A cup with three looks, "Default" (empty), "Hangign" (on the rail) and "Filled": it hangs on the cup rail,
/// fills at the juice machine, and held at a character's head for a second the character drinks it.
/// </summary>
public class IOCup : IODrink, StateManagerDelegate
{
    /// <summary>The empty look.</summary>
    public const int STATE_DEFAULT = 0;

    /// <summary>The look on the rail.</summary>
    public const int STATE_HANGING = 1;

    /// <summary>The look with a drink in it.</summary>
    public const int STATE_FILLED = 2;

    private static readonly string[] States = ["Default", "Hangign", "Filled"];

    private StateManager? stateManager;
    private bool coffeeFilled;

    /// <summary>True while the cup holds a drink.</summary>
    public bool IsFilled => coffeeFilled;

    /// <summary>The look shown now.</summary>
    public int StateIndex => stateManager?.CurrentStateIndex ?? STATE_DEFAULT;

    /// <inheritdoc/>
    protected override bool Full { get => coffeeFilled; set => coffeeFilled = value; }

    /// <inheritdoc/>
    protected override void ShowFull(bool full) => stateManager?.SetState(full ? STATE_FILLED : STATE_DEFAULT);

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.CUP;
        onReleaseFilter.AddInteractors(ID.HANGING);
        stateManager = GetComponent<StateManager>();
        if (stateManager is null) World.Log.Warn($"cup '{Node.Path}' has no StateManager; it keeps one look", Node);
        ShowFull(coffeeFilled);
    }

    /// <summary>Picked: off the rail or out of the machine it shows its own look again.</summary>
    public override void OnSelected()
    {
        base.OnSelected();
        stateManager?.SetState(coffeeFilled ? STATE_FILLED : STATE_DEFAULT);
    }

    /// <summary>Offered to a receiver; hung on the rail it turns to hang there, and empty.</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!interactor.OnHandleInteractee(this)) return false;
        if (interactor.id == ID.HANGING)
        {
            stateManager?.SetState(STATE_HANGING);
            coffeeFilled = false;
        }
        return true;
    }

    /// <summary>Full or empty as kept; a cup hanging on the rail is always empty.</summary>
    public override void RestorePlay(Core.KeptState state)
    {
        if (StateIndex != STATE_HANGING) base.RestorePlay(state);
    }

    // ---- looks ----

    /// <summary>"Default", "Hangign" and "Filled".</summary>
    public virtual string[] GetStates() => States;

    /// <summary>The state component made for a missing look.</summary>
    public virtual Type GetStateType() => typeof(IOCupState);

    /// <summary>Records the cup's present picture, box, rotation and scale into the state.</summary>
    public virtual void CopyStateTo(IState toState)
    {
        if (toState is not IOCupState s) return;
        s.Prepare();
        if (s.renderer is not null) s.renderer.sprite = Node.GetComponent<Platform.Render.SpriteRenderer>()?.sprite;
        if (s.collider2D is not null && MainCollider is { } box)
        {
            s.collider2D.size = box.size;
            s.collider2D.offset = box.offset;
        }
        s.Node.LocalRotation = Node.LocalRotation;
        s.Node.LocalScale = Node.LocalScale;
    }

    /// <summary>Takes the state's picture, box, rotation and scale; the touch area follows the box.</summary>
    public virtual void CopyStateFrom(IState newState)
    {
        if (newState is not IOCupState s) return;
        s.Prepare();
        if (s.renderer is not null && Node.GetComponent<Platform.Render.SpriteRenderer>() is { } own) own.sprite = s.renderer.sprite;
        if (s.collider2D is not null && MainCollider is { } box)
        {
            box.size = s.collider2D.size;
            box.offset = s.collider2D.offset;
            FitTouchArea(box);
        }
        Node.LocalRotation = s.Node.LocalRotation;
        Node.LocalScale = s.Node.LocalScale;
        FitTouchAreaToPicture();
    }

    // A cup on the rail hangs below its hook: the finger must find it where it is drawn, not where it stood.
    private void FitTouchArea(BoxCollider main)
    {
        if (TouchCollider is not BoxCollider touch || touch.Node.Parent != Node) return;
        var scale = Node.LossyScale;
        touch.size = new Vector2(MathF.Max(main.size.X, Least(scale.X)), MathF.Max(main.size.Y, Least(scale.Y)));
        touch.offset = main.offset;
    }

    private static float Least(float scale) => MathF.Abs(scale) > 1e-6f ? MIN_TOUCH_SIZE / MathF.Abs(scale) : 0f;
}
