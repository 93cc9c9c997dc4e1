using System.Collections;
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
public class IOCup : IOSimple, StateManagerDelegate, Core.IKeepsPlay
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
    private float waitForDrinkTime = 1f;
    // When the present hover over a head began, in world seconds: the drink is timed by the clock, since
    // frames of a busy or a hitching machine are not all as long as the one being drawn.
    private double waitForDrinkTimeCounter;

    /// <summary>True while the cup holds a drink.</summary>
    public bool IsFilled => coffeeFilled;

    /// <summary>The look shown now.</summary>
    public int StateIndex => stateManager?.CurrentStateIndex ?? STATE_DEFAULT;

    /// <summary>Seconds the filled cup is held at a head before the character drinks.</summary>
    public float WaitForDrinkTime => waitForDrinkTime;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.CUP;
        onReleaseFilter.AddInteractors(ID.HANGING, ID.JUICE_MACHINE);
        onHoverFilter.AddInteractors(ID.CHARACTER_HEAD);
        stateManager = GetComponent<StateManager>();
        if (stateManager is null) World.Log.Warn($"cup '{Node.Path}' has no StateManager; it keeps one look", Node);
        stateManager?.SetState(coffeeFilled ? STATE_FILLED : STATE_DEFAULT);
        groundHitClip = LoadClip("Audio/ceramic_impact");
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

    /// <summary>Starts the filling on the cup itself.</summary>
    public void filledCup() => filling = StartTask(waitTillFilled());

    private TaskHandle? filling;

    /// <summary>Full, or being filled under the spout (kept as it will end: full).</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (coffeeFilled || filling is { IsRunning: true } && Parent is IOJuiceMachine) state.Set("filled", true);
    }

    /// <summary>Filled as kept; a cup hanging on the rail is always empty.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("filled", out bool full) || StateIndex == STATE_HANGING) return;
        coffeeFilled = full;
        stateManager?.SetState(full ? STATE_FILLED : STATE_DEFAULT);
    }

    /// <summary>
    /// The drink comes in a second later, if the cup is still under the spout then: one taken out while it
    /// pours stays as it was.
    /// </summary>
    public IEnumerator waitTillFilled()
    {
        yield return Wait.Seconds(1f);
        if (Parent is not IOJuiceMachine) yield break;
        stateManager?.SetState(STATE_FILLED);
        coffeeFilled = true;
    }

    /// <summary>Came over a head: the drinking time starts now.</summary>
    public override bool OnHoverEnter(IEntity interactor)
    {
        waitForDrinkTimeCounter = Time.Now;
        return true;
    }

    /// <summary>Still at the head: a filled cup held there long enough is drunk, with the head's drinking sound.</summary>
    public override bool OnHoverStay(IEntity interactor)
    {
        if (!coffeeFilled) return true;
        if (Time.Now - waitForDrinkTimeCounter <= waitForDrinkTime) return true;
        stateManager?.SetState(STATE_DEFAULT);
        (interactor as IEHead)?.Drink();
        coffeeFilled = false;
        return false;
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
