using Core.Enitites;
using Core.Enitites.Character;
using Core.StateManagement;
using Core.Systems;

namespace Core;

/// <summary>The core's types that scene files may name: entities, characters, surfaces, rooms, the drawer and states.</summary>
public static class CoreComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(IEntity), typeof(IObject), typeof(IOFruit),
        typeof(IOCharacter), typeof(IOCharacterState), typeof(IEHand),
        typeof(IEGroundSurface), typeof(IEGround), typeof(IEWall),
        typeof(SceneManager), typeof(IOSceneSwitch), typeof(RoomFade), typeof(PlayKeeper), typeof(IKeepsPlay), typeof(InteractiveSystem), typeof(IOScrollingObject),
        typeof(IEPalette), typeof(DrawerHandle),
        typeof(IState), typeof(StateManager), typeof(StateManagerDelegate),
    ];
}
