using Platform.Render;

namespace Airport;

/// <summary>
/// A glass, empty or filled: it fills at the juice machine and held at a character's head for a second the
/// character drinks it. Glasses do not hang on the cup rail.
/// </summary>
public class IOGlass : IODrink
{
    /// <summary>The empty look.</summary>
    public Sprite? empty;

    /// <summary>The look with juice in it.</summary>
    public Sprite? filled;

    /// <summary>True while the glass holds a drink; the scene may start it full.</summary>
    public bool glassFilled;

    private SpriteRenderer? spriteRenderer;

    /// <inheritdoc/>
    protected override bool Full { get => glassFilled; set => glassFilled = value; }

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.GLASS;
        spriteRenderer = GetComponent<SpriteRenderer>();
        ShowFull(glassFilled);
    }

    /// <inheritdoc/>
    protected override void ShowFull(bool full)
    {
        var sprite = full ? filled : empty;
        if (spriteRenderer is not null && sprite is not null) spriteRenderer.sprite = sprite;
    }
}
