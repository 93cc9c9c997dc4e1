using System.Collections;
using Core.Enitites;
using Platform.Engine;
using Platform.Render;

namespace Airport;

/// <summary>
/// A glass, empty or filled: it fills at the juice machine and held at a character's head for a second the
/// character drinks it. Glasses do not hang on the cup rail.
/// </summary>
public class IOGlass : IOSimple, Core.IKeepsPlay
{
    /// <summary>The empty look.</summary>
    public Sprite? empty;

    /// <summary>The look with juice in it.</summary>
    public Sprite? filled;

    /// <summary>True while the glass holds a drink; the scene may start it full.</summary>
    public bool glassFilled;

    private SpriteRenderer? spriteRenderer;
    private float waitForDrinkTime = 1f;
    // When the present hover over a head began, in world seconds (see the cup).
    private double waitForDrinkTimeCounter;

    /// <summary>Seconds the filled glass is held at a head before the character drinks.</summary>
    public float WaitForDrinkTime => waitForDrinkTime;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.GLASS;
        onReleaseFilter.AddInteractors(ID.JUICE_MACHINE);
        onHoverFilter.AddInteractors(ID.CHARACTER_HEAD);
        spriteRenderer = GetComponent<SpriteRenderer>();
        Show(empty);
        groundHitClip = LoadClip("Audio/ceramic_impact");
        if (glassFilled) Show(filled);
    }

    /// <summary>Starts the filling on the glass itself.</summary>
    public void filledCup() => filling = StartTask(waitTillFilled());

    private TaskHandle? filling;

    /// <summary>Full, or being filled under the spout (kept as it will end: full).</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (glassFilled || filling is { IsRunning: true } && Parent is IOJuiceMachine) state.Set("filled", true);
    }

    /// <summary>Filled as kept.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("filled", out bool full) || full == glassFilled) return;
        glassFilled = full;
        Show(full ? filled : empty);
    }

    /// <summary>The juice comes in a second later, if the glass is still under the spout then.</summary>
    public IEnumerator waitTillFilled()
    {
        yield return Wait.Seconds(1f);
        if (Parent is not IOJuiceMachine) yield break;
        Show(filled);
        glassFilled = true;
    }

    /// <summary>Came over a head: the drinking time starts now.</summary>
    public override bool OnHoverEnter(IEntity interactor)
    {
        waitForDrinkTimeCounter = Time.Now;
        return true;
    }

    /// <summary>Still at the head: a filled glass held there long enough is drunk, with the head's drinking sound.</summary>
    public override bool OnHoverStay(IEntity interactor)
    {
        if (!glassFilled) return true;
        if (Time.Now - waitForDrinkTimeCounter <= waitForDrinkTime) return true;
        Show(empty);
        (interactor as IEHead)?.Drink();
        glassFilled = false;
        return false;
    }

    private void Show(Sprite? sprite)
    {
        if (spriteRenderer is not null && sprite is not null) spriteRenderer.sprite = sprite;
    }
}
