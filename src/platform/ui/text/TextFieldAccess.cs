using System.Diagnostics.CodeAnalysis;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

/// <summary>
/// A text's fields, reached as the label's own (<c>label.fontSize = 40</c>), wherever a label is at hand: in
/// the global namespace, as a member would be, and on a label that may be null as a field would be (it
/// throws then, as a field read through null does).
/// </summary>
public static class TextFieldAccess
{
    extension([NotNull] IText? label)
    {
        /// <summary>The text, with markup when <see cref="richText"/>.</summary>
        public string text { get => label!.TextFields.text; set => label!.TextFields.text = value; }

        /// <summary>The font; none: the game's.</summary>
        public Font? font { get => label!.TextFields.font; set => label!.TextFields.font = value; }

        /// <summary>The size of an em, in the label's units.</summary>
        public float fontSize { get => label!.TextFields.fontSize; set => label!.TextFields.fontSize = value; }

        /// <summary>Where the text sits in its box.</summary>
        public TextAlign alignment { get => label!.TextFields.alignment; set => label!.TextFields.alignment = value; }

        /// <summary>True: lines break to stay inside the box's width.</summary>
        public bool wrap { get => label!.TextFields.wrap; set => label!.TextFields.wrap = value; }

        /// <summary>True: markup is read; false: shown as written.</summary>
        public bool richText { get => label!.TextFields.richText; set => label!.TextFields.richText = value; }

        /// <summary>True: all of it in the bold face.</summary>
        public bool bold { get => label!.TextFields.bold; set => label!.TextFields.bold = value; }

        /// <summary>Line height as a multiple of the font's.</summary>
        public float lineSpacing { get => label!.TextFields.lineSpacing; set => label!.TextFields.lineSpacing = value; }
    }
}
