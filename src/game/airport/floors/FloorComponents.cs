namespace Airport;

/// <summary>Floors, tables and counters: the types scene files may name, gathered by the game's root.</summary>
public static class FloorComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IEMainGround), typeof(IETable), typeof(IETableTop), typeof(IECounterStandingSurface)];
}
