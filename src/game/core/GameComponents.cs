using Airport;
using Core.Enitites;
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
        // surfaces
        typeof(IEGroundSurface), typeof(IEGround), typeof(IEWall), typeof(IEMainGround),
        // rooms, camera and the drawer
        typeof(SceneManager), typeof(IOSceneSwitch), typeof(InteractiveSystem), typeof(IOScrollingObject), typeof(IEPalette),
        // states
        typeof(IState), typeof(StateManager), typeof(StateManagerDelegate),
        // the plugin hub and the seam of the game's own dialogs
        typeof(VeskPlugin.PluginManager), typeof(VeskPlugin.UI.IGameDialogs),
        // the game's own screens: the parental gate, the rate-us popup and the web panel
        typeof(VeskPlugin.UI.Parentalgate.ParentalGate), typeof(VeskPlugin.UI.Parentalgate.PGButton),
        typeof(VeskPlugin.UI.Parentalgate.QuestionText), typeof(VeskPlugin.UI.Parentalgate.AnswerText),
        typeof(VeskPlugin.UI.RateUs.RateUsDialog), typeof(VeskPlugin.WebView.WebViewUI),
        // stand-ins until their props are built
        typeof(Demo.IOElevatorSwitch), typeof(Demo.IOTapToggle),
    ];
}
