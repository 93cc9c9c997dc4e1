namespace Airport;

/// <summary>Bags: the types scene files may name, gathered by the game's root.</summary>
public static class BagComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOBag), typeof(IOBagMultistate)];
}
