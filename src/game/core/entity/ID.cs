namespace Core;

/// <summary>
/// The framework's entity kinds: one bit each, 64-bit. Game kinds are added by <c>Airport.ID</c>, which
/// extends this table so that every kind can be named through it.
/// </summary>
public class ID
{
    /// <summary>A table of constants, not an object.</summary>
    protected ID() { }

    /// <summary>A character.</summary>
    public const long CHARACTER = 1L << 0;

    /// <summary>A character's hand.</summary>
    public const long CHARACTER_HAND = 1L << 1;

    /// <summary>A floor band.</summary>
    public const long GROUND = 1L << 2;

    /// <summary>A fruit.</summary>
    public const long FRUIT = 1L << 3;

    /// <summary>Upright scenery that objects fall from.</summary>
    public const long WALL = 1L << 4;

    /// <summary>The character drawer.</summary>
    public const long PALETTE = 1L << 5;

    /// <summary>A ledge that objects stand on.</summary>
    public const long GROUNDSURFACE = 1L << 6;
}
