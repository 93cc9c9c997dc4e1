namespace VeskPlugin;

/// <summary>Where a fetched file came from.</summary>
public enum FetchSource
{
    /// <summary>The game's storage folder, cached earlier.</summary>
    Cache,

    /// <summary>The server, now (and cached for next time).</summary>
    Internet,

    /// <summary>The files packed with the game.</summary>
    Assets,
}
