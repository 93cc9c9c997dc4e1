using System.Numerics;
using Core.Enitites;
using Platform.Engine;
using Platform.Input;
using Platform.Physics;
using Platform.Render;
using Shell;

namespace Fablewick.UI;

/// <summary>
/// Turns a finger's drag anywhere on the screen into moves of the credits, one to one: the first finger down
/// holds the text until it comes up; other fingers change nothing.
/// </summary>
public class CreditsScroller : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The side of the box that catches touches, in world units: bigger than any view.</summary>
    public const float CATCH_SIZE = 100f;

    /// <summary>The credits it moves.</summary>
    public Credits? credits;

    /// <summary>The box that catches touches.</summary>
    public BoxCollider? collider2D;

    /// <summary>The scene's camera; the first one when not set.</summary>
    public Camera? camera;

    /// <summary>The finger holding the text, or <see cref="IEntity.EMPTY"/>.</summary>
    public int pId = IEntity.EMPTY;

    /// <summary>The world y of the holding finger at its last event.</summary>
    public float start;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        collider2D ??= GetComponent<BoxCollider>();
        if (collider2D is null) World.Log.Error("the credits' scroller has no box collider to catch touches", Node);
        else collider2D.size = new Vector2(CATCH_SIZE, CATCH_SIZE);
        camera ??= World.Render.Cameras.Count > 0 ? World.Render.Cameras[0] : null;
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (pId != IEntity.EMPTY || camera is null) return;
        pId = eventData.pointerId;
        start = WorldY(eventData.position);
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != pId || camera is null) return;
        float y = WorldY(eventData.position);
        credits?.OnDrag(y - start);
        start = y;
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pId) pId = IEntity.EMPTY;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => pId = IEntity.EMPTY;

    private float WorldY(Vector2 screen) => camera!.ScreenToWorld(new Vector3(screen, 0)).Y;
}
