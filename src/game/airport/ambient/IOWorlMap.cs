using Core.Enitites;
using Platform.Audio;
using Platform.Render;

namespace Airport;

/// <summary>A world map on the wall: every tap shows the next of its maps, with a "whoop". It is never carried.</summary>
public class IOWorlMap : IOSimple, Core.IKeepsPlay
{
    /// <summary>The maps, shown in turn; the first shows at Init.</summary>
    public Sprite[] world = [];

    private SpriteRenderer? spriteRenderer;
    private int current;
    private AudioClip? tapSound;

    /// <summary>The index of the map shown.</summary>
    public int Current => current;

    /// <summary>Static and of no kind: the plain prop's set-up is left out on purpose.</summary>
    public override void Init()
    {
        isStatic = true;
        current = 0;
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (world.Length == 0)
            World.Log.Error($"world map '{Node.Path}' has no maps to show; a tap only plays its sound", Node);
        else if (spriteRenderer is null)
            World.Log.Error($"world map '{Node.Path}' has no SpriteRenderer to show its maps on", Node);
        else spriteRenderer.sprite = world[0];
        tapSound = LoadClip("Audio/character_pick");
    }

    /// <summary>Keeps the finger, but neither moves nor scrolls the view at the screen's edge.</summary>
    public override IObject? OnPointerDrag(System.Numerics.Vector2 worldPoint, int pointerId)
    {
        if (pointerId != draggingPointerId) return null;
        touchPoint = worldPoint;
        return this;
    }

    /// <inheritdoc/>
    public override bool OnTap()
    {
        changeSprite();
        PlaySound(tapSound, force: true);
        return true;
    }

    /// <summary>The map shown.</summary>
    public void KeepPlay(Core.KeptState state)
    {
        if (current != 0) state.Set("map", current);
    }

    /// <summary>Shows the kept map; one this version no longer has leaves the first.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("map", out int map) || world.Length == 0) return;
        current = map >= 0 && map < world.Length ? map : 0;
        if (spriteRenderer is not null) spriteRenderer.sprite = world[current];
    }

    /// <summary>Shows the next map (after the last, the first again).</summary>
    public void changeSprite()
    {
        if (world.Length == 0) return;
        current = (current + 1) % world.Length;
        if (spriteRenderer is not null) spriteRenderer.sprite = world[current];
    }
}
