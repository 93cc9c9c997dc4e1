namespace Airport;

/// <summary>The telephone: the types scene files may name, gathered by the game's root.</summary>
public static class TelephoneComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOTelephoneHandset), typeof(IETelephoneHolder)];
}
