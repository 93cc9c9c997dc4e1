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

    /// <summary>
    /// Every folder the game writes files in, swept at start of the temporary files a killed run left there. The
    /// data folder is walked whole, so what lives in it (the preferences, the play snapshot, the promotion cache,
    /// downloaded bundles, cached downloads, and any folder made in it later) is covered already; a folder the game
    /// comes to write outside it joins with a line here.
    /// </summary>
    public static IReadOnlyList<string> WrittenFolders(string dataDir) => [dataDir];

    /// <summary>The dev scenes: their components come from the app's own demo folder, not from the game.</summary>
    public static IReadOnlyList<string> DevScenes { get; } = ["demo", "services", "promo"];

    /// <summary>
    /// A fresh catalog of the component types scene files may name: the game's, and the dev scenes' too when
    /// <paramref name="firstScene"/> is one of them or not given (tools and tests that load every scene).
    /// </summary>
    public static ComponentCatalog Components(string? firstScene = null)
    {
        var catalog = new ComponentCatalog().Add(Game.GameComponents.All);
        return firstScene is null || DevScenes.Contains(firstScene) ? catalog.Add(Demo.DemoComponents.All) : catalog;
    }
}
