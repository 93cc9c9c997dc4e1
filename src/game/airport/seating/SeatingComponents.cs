namespace Airport;

/// <summary>Seats and chairs: the types scene files may name, gathered by the game's root.</summary>
public static class SeatingComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOChair), typeof(ChairLine)];
}
