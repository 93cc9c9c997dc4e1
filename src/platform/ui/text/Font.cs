using Platform.Engine;

namespace Platform.UI.Text;

/// <summary>
/// A font family as labels use it: its regular face and, when the family has one, its bold face (a bold
/// run falls back to the regular face). Loaded by resource path: "Comfortaa" reads
/// assets/fonts/Comfortaa-Regular.ttf and Comfortaa-Bold.ttf.
/// </summary>
public sealed class Font : IAsset
{
    /// <summary>The game's font, used by every label that names none.</summary>
    public const string DefaultName = "Comfortaa";

    /// <summary>A family of one or two faces.</summary>
    public Font(string name, FontFace regular, FontFace? bold = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        Name = name;
        Regular = regular;
        Bold = bold ?? regular;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The regular face.</summary>
    public FontFace Regular { get; }

    /// <summary>The bold face (the regular one when the family has none).</summary>
    public FontFace Bold { get; }

    /// <summary>The face of a run.</summary>
    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The default font of a world's resources, or null (logged by the resources) when it cannot be read.</summary>
    public static Font? Default(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<Assets.Resources>()?.LoadFont(DefaultName);
    }
}
