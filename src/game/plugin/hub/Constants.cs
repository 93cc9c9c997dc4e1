namespace VeskPlugin;

/// <summary>Drawing constants of the plugin library.</summary>
public static class Constants
{
    /// <summary>Pixels per world unit of the sprites the library makes from textures at run time.</summary>
    public const float PPU = 100.0f;
}
