using System.Numerics;

namespace Platform.UI.Text;

/// <summary>One label's last layout, made again only when its text, style or box changed.</summary>
internal sealed class TextCache
{
    private string? text;
    private TextStyle style;
    private Vector2 box;

    public TextLayout? Last { get; private set; }

    public TextLayout? Get(string? newText, TextStyle? newStyle, Vector2 newBox)
    {
        if (newStyle is not { } s) return Last = null;
        newText ??= "";
        if (Last is not null && text == newText && style == s && box == newBox) return Last;
        (text, style, box) = (newText, s, newBox);
        return Last = TextLayout.Build(newText, s, newBox);
    }
}
