namespace Airport;

/// <summary>The elevator: the types scene files may name, gathered by the game's root.</summary>
public static class ElevatorComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IEElevator)];
}
