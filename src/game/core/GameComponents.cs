using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Core.StateManagement;
using Core.Systems;

namespace Core;

/// <summary>The game's component types and interfaces that scene files may name (a test keeps it whole).</summary>
public static class GameComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        // entities and objects
        typeof(IEntity), typeof(IObject), typeof(IOFruit), typeof(IOSimple),
        // characters and their parts
        typeof(IOCharacter), typeof(IOCharacterState), typeof(IEHand),
        typeof(IOCharacter_Custom), typeof(IOCharacterCustomState), typeof(IEEyes), typeof(IEHead), typeof(CharacterLife), typeof(CharacterLock),
        // bags, spectacles and food
        typeof(IOBag), typeof(IOBagMultistate), typeof(IOSpectacle), typeof(IOBurger),
        // drinks, plates and the bin
        typeof(IOCup), typeof(IOCupState), typeof(IOGlass), typeof(IOJuiceMachine), typeof(IECupHolder),
        typeof(IOPlate), typeof(IODustbin), typeof(IODustbinTop),
        // the belt, its scanner switch, and the elevator
        typeof(IOConveyorBelt), typeof(IEMovingBelt), typeof(IOScannerController), typeof(IEElevator),
        // the trolley, the telephone and the surprises
        typeof(IOTrolley), typeof(IOTelephoneHandset), typeof(IETelephoneHolder),
        typeof(IOWorlMap), typeof(IOAnimation), typeof(IOAirplane), typeof(IOOnTapAnimation),
        // surfaces
        typeof(IEGroundSurface), typeof(IEGround), typeof(IEWall), typeof(IEMainGround),
        // tables, counters, chairs, the security gate and the spectacles tray
        typeof(IETable), typeof(IETableTop), typeof(IECounterStandingSurface), typeof(IOChair), typeof(ChairLine),
        typeof(IOSecurityScan), typeof(IOSecurityScanState), typeof(IOSpectsHolder),
        // rooms, camera and the drawer
        typeof(SceneManager), typeof(IOSceneSwitch), typeof(RoomFade), typeof(InteractiveSystem), typeof(IOScrollingObject), typeof(IEPalette), typeof(DrawerHandle),
        // states
        typeof(IState), typeof(StateManager), typeof(StateManagerDelegate),
        // the plugin hub and the seam of the game's own dialogs
        typeof(VeskPlugin.PluginManager), typeof(VeskPlugin.UI.IGameDialogs),
        // the game's own screens: the parental gate, the rate-us popup and the web panel
        typeof(VeskPlugin.UI.Parentalgate.ParentalGate), typeof(VeskPlugin.UI.Parentalgate.PGButton),
        typeof(VeskPlugin.UI.Parentalgate.QuestionText), typeof(VeskPlugin.UI.Parentalgate.AnswerText),
        typeof(VeskPlugin.UI.RateUs.RateUsDialog), typeof(VeskPlugin.WebView.WebViewUI),
        // the shell: home, loading, back and exit, consent and the credits
        typeof(GameManager), typeof(VeskPlugin.UI.ConsentDemo.ConsentDialog), typeof(Shell.Credits), typeof(Fablewick.UI.CreditsScroller),
        // the cross-promotion thumbnail on a scene's canvas, and the promotion video panel
        typeof(MoreAppsHandler), typeof(VeskPlugin.MoreApps.MoreAppsVideo),
        // texts in the game's language
        typeof(VeskPlugin.Localization.LocalizedText),
    ];
}
