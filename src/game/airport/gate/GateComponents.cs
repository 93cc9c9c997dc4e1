namespace Airport;

/// <summary>The security gate, the spectacles and their tray: the types scene files may name, gathered by the game's root.</summary>
public static class GateComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOSecurityScan), typeof(IOSecurityScanState), typeof(IOSpectacle), typeof(IOSpectsHolder)];
}
