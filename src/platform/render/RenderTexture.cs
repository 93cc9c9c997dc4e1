using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// A picture that something draws into while the game runs (a video player): what shows it reads
/// <see cref="Current"/> each frame. Its size is the size it was made with; the frames are fitted into it.
/// </summary>
public sealed class RenderTexture : IAsset
{
    /// <summary>A render texture of the given size in pixels.</summary>
    public RenderTexture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The picture drawn into it last, or null while nothing has been.</summary>
    public Texture? Current { get; set; }
}
