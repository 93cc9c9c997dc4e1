namespace Airport;

/// <summary>The burger, plates and the dustbin: the types scene files may name, gathered by the game's root.</summary>
public static class FoodComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOBurger), typeof(IOPlate), typeof(IODustbin), typeof(IODustbinTop)];
}
