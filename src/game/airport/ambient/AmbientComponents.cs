namespace Airport;

/// <summary>The surprises on the walls and outside: the types scene files may name, gathered by the game's root.</summary>
public static class AmbientComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } = [typeof(IOWorlMap), typeof(IOAnimation), typeof(IOAirplane), typeof(IOOnTapAnimation), typeof(FarSight)];
}
