using Airport;

namespace Game;

/// <summary>
/// Every type the game's scene files may name, gathered from the folders that register their own (a test keeps
/// each list whole). A new prop family adds its list here.
/// </summary>
public static class GameComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        .. Core.CoreComponents.All,
        .. PropComponents.All, .. CharacterComponents.All, .. LifeComponents.All, .. BagComponents.All,
        .. FoodComponents.All, .. DrinkComponents.All, .. BeltComponents.All, .. ElevatorComponents.All,
        .. TrolleyComponents.All, .. TelephoneComponents.All, .. AmbientComponents.All, .. FloorComponents.All,
        .. SeatingComponents.All, .. GateComponents.All,
        .. Shell.ShellComponents.All,
        .. VeskPlugin.PluginComponents.All,
    ];
}
