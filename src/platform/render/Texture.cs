using Platform.Engine;

namespace Platform.Render;

/// <summary>
/// A picture loaded from a resource. The platform keeps its source and size; a drawing backend
/// turns it into pixels and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : IAsset
{
    /// <summary>Creates a texture record.</summary>
    public Texture(string name, float width, float height, string? svgText, bool isPlaceholder = false)
    {
        Name = name;
        Width = width;
        Height = height;
        SvgText = svgText;
        IsPlaceholder = isPlaceholder;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>Width in source pixels.</summary>
    public float Width { get; }

    /// <summary>Height in source pixels.</summary>
    public float Height { get; }

    /// <summary>The SVG document the texture is drawn from; null for a placeholder or a raw picture.</summary>
    public string? SvgText { get; }

    /// <summary>RGBA8 pixels (premultiplied), row by row from the top, for pictures made at run time.</summary>
    public byte[]? Pixels { get; init; }

    /// <summary>True for the stand-in of a picture that could not be loaded.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>Whatever the drawing backend keeps for it.</summary>
    public object? BackendHandle { get; set; }
}
