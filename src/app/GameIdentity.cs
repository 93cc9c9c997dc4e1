using Platform.Assets;

namespace App;

/// <summary>What the engine is told about the game it runs: its names, its scenes and its component types.</summary>
public static class GameIdentity
{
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
