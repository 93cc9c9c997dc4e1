namespace Airport;

/// <summary>Cups, glasses, the juice machine and the cup rail: the types scene files may name, gathered by the game's root.</summary>
public static class DrinkComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IODrink), typeof(IOCup), typeof(IOCupState), typeof(IOGlass), typeof(IOJuiceMachine), typeof(IECupHolder)];
}
