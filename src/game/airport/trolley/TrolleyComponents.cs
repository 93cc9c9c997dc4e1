namespace Airport;

/// <summary>The luggage trolley: the types scene files may name, gathered by the game's root.</summary>
public static class TrolleyComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOTrolley)];
}
