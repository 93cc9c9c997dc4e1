namespace Airport;

/// <summary>A monster's breathing and blinking: the types scene files may name, gathered by the game's root.</summary>
public static class LifeComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(CharacterLife)];
}
