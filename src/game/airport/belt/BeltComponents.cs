namespace Airport;

/// <summary>The baggage belt and its scanner switch: the types scene files may name, gathered by the game's root.</summary>
public static class BeltComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOConveyorBelt), typeof(IEMovingBelt), typeof(IOScannerController)];
}
