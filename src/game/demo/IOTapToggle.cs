using Core.Enitites;
using Core.StateManagement;
using Platform.Render;

namespace Demo;

/// <summary>A fixed prop with two looks (a machine off and on): each tap switches to the other.</summary>
public class IOTapToggle : IObject, StateManagerDelegate
{
    private static readonly string[] States = ["Off", "On"];
    private static readonly int[] Cycle = [0, 1];

    /// <summary>The renderer that shows the look; the node's own when unset.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>Played on every switch.</summary>
    public Platform.Audio.AudioClip? tapClip;

    private StateManager? stateManager;

    /// <summary>The look shown now.</summary>
    public int State => stateManager?.CurrentStateIndex ?? 0;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        stateManager = GetComponent<StateManager>();
        if (stateManager is null) World.Log.Error($"'{Node.Path}' has no StateManager; taps change nothing", Node);
        stateManager?.SetState(0);
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (stateManager is null) return false;
        stateManager.ToggleStates(Cycle);
        PlaySound(tapClip, force: true);
        return true;
    }

    /// <inheritdoc/>
    public string[] GetStates() => States;

    /// <inheritdoc/>
    public Type GetStateType() => typeof(SpriteState);

    /// <inheritdoc/>
    public void CopyStateFrom(IState state)
    {
        if (state is SpriteState { sprite: { } s } && spriteRenderer is not null) spriteRenderer.sprite = s;
    }

    /// <inheritdoc/>
    public void CopyStateTo(IState state)
    {
        if (state is SpriteState s) s.sprite = spriteRenderer?.sprite;
    }
}
