using Core.StateManagement;
using Platform.Physics;
using Platform.Render;

namespace Airport;

/// <summary>One look of a cup: its picture, its box, and the state node's own rotation and scale.</summary>
public class IOCupState : IState
{
    /// <summary>This look's picture; the state node's own sprite renderer when unset.</summary>
    public SpriteRenderer? renderer;

    /// <summary>This look's box (size and offset); the state node's own box collider when unset.</summary>
    public BoxCollider? collider2D;

    private bool ready;

    /// <inheritdoc/>
    public override void Init()
    {
        ready = true;
        renderer ??= GetComponent<SpriteRenderer>();
        collider2D ??= GetComponent<BoxCollider>();
    }

    /// <summary>Runs <see cref="Init"/> once: a look written in the template is never made by the state manager.</summary>
    public void Prepare()
    {
        if (!ready) Init();
    }
}
