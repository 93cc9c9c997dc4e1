using System.Collections;
using Core.Enitites;
using Platform.Engine;

namespace Airport;

/// <summary>
/// What a cup and a glass share: it fills at the juice machine a second after it is set under the spout
/// (taken out before then, it stays as it was), and a full one held at a character's head for a second is
/// drunk. Each shows its own look for full and empty.
/// </summary>
public abstract class IODrink : IOSimple, Core.IKeepsPlay
{
    private float waitForDrinkTime = 1f;
    // When the present hover over a head began, in world seconds: the drink is timed by the clock, since
    // frames of a busy or a hitching machine are not all as long as the one being drawn.
    private double waitForDrinkTimeCounter;
    private TaskHandle? filling;

    /// <summary>Seconds the full drink is held at a head before the character drinks.</summary>
    public float WaitForDrinkTime => waitForDrinkTime;

    /// <summary>True while it holds a drink (each kind keeps this under its own name).</summary>
    protected abstract bool Full { get; set; }

    /// <summary>Shows the look for full or empty.</summary>
    protected abstract void ShowFull(bool full);

    /// <summary>The kind's id, the machine as a receiver and the heads as hover targets, its sound.</summary>
    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.JUICE_MACHINE);
        onHoverFilter.AddInteractors(ID.CHARACTER_HEAD);
        groundHitClip = LoadClip("Audio/ceramic_impact");
    }

    /// <summary>Starts the filling on the drink itself.</summary>
    public void filledCup() => filling = StartTask(waitTillFilled());

    /// <summary>The drink comes in a second later, if it is still under the spout then.</summary>
    public IEnumerator waitTillFilled()
    {
        yield return Wait.Seconds(1f);
        if (Parent is not IOJuiceMachine) yield break;
        ShowFull(true);
        Full = true;
    }

    /// <summary>Full, or being filled under the spout (kept as it will end: full).</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (Full || filling is { IsRunning: true } && Parent is IOJuiceMachine) state.Set("filled", true);
    }

    /// <summary>Full or empty as kept.</summary>
    public virtual void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("filled", out bool full) || full == Full) return;
        Full = full;
        ShowFull(full);
    }

    /// <summary>Came over a head: the drinking time starts now.</summary>
    public override bool OnHoverEnter(IEntity interactor)
    {
        waitForDrinkTimeCounter = Time.Now;
        return true;
    }

    /// <summary>Still at the head: a full drink held there long enough is drunk, with the head's drinking sound.</summary>
    public override bool OnHoverStay(IEntity interactor)
    {
        if (!Full) return true;
        if (Time.Now - waitForDrinkTimeCounter <= waitForDrinkTime) return true;
        ShowFull(false);
        (interactor as IEHead)?.Drink();
        Full = false;
        return false;
    }
}
