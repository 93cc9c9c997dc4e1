namespace Airport;

/// <summary>The monsters and their parts: the types scene files may name, gathered by the game's root.</summary>
public static class CharacterComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOCharacter_Custom), typeof(IOCharacterCustomState), typeof(IEEyes), typeof(IEHead), typeof(CharacterLock)];
}
