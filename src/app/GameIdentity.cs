using Platform.Assets;

namespace App;

/// <summary>What the engine is told about the game it runs: its names, its scenes and its component types.</summary>
public static class GameIdentity
{
    /// <summary>The game's name as the player sees it.</summary>
    public const string ProductName = "Skyport Pals";

    /// <summary>The game's version.</summary>
    public const string Version = "1.0.0";

    /// <summary>The game's package identifier (the id of its store page).</summary>
    public const string Identifier = VeskPlugin.VeskPluginConfig.PACKAGE_ID;

    /// <summary>The host a network check connects to (port 443): a reserved name that is always served.</summary>
    public const string ReachabilityProbe = "example.com";

    /// <summary>The data folder's name under the user's data folder.</summary>
    public const string DataFolderName = "skyport-pals";

    /// <summary>The environment variable that may name the assets folder.</summary>
    public const string AssetsVariable = "SKYPORT_ASSETS";

    /// <summary>The scenes addressed by build index.</summary>
    public static IReadOnlyList<string> BuildScenes { get; } = ["home", "game"];

    /// <summary>A fresh catalog of every component type the game's scenes may name.</summary>
    public static ComponentCatalog Components() =>
        new ComponentCatalog().Add(Core.GameComponents.All).Add(Demo.DemoComponents.All);
}
