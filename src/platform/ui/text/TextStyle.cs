using Platform.Engine;

namespace Platform.UI.Text;

/// <summary>Everything that shapes a block of text besides the words: what a label hands the layout.</summary>
public readonly record struct TextStyle(
    Font Font,
    float FontSize,
    TextAlign Align = TextAlign.UpperLeft,
    bool Wrap = true,
    bool Rich = true,
    bool Bold = false,
    float LineSpacing = 1f)
{
    /// <summary>Untagged text is drawn white and tinted by the label's colour; tags give their own colours.</summary>
    public static readonly Color Untagged = Color.White;
}
