using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.Localization;

/// <summary>
/// Shows the text under <see cref="key"/> in the game's language in the label on its node, and shows it anew
/// when a grown-up changes the language while it is on screen. The label's own text, as the template writes
/// it, is what a reader of the file sees; the game shows the table's.
/// </summary>
public class LocalizedText : Component
{
    /// <summary>The key of the text in the language tables.</summary>
    public string key = "";

    private LocalizationManager? texts;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        texts = LocalizationManager.Of(World);
        texts.LanguageChanged += Show;
        Show();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (texts is not null) texts.LanguageChanged -= Show;
        texts = null;
    }

    private void Show()
    {
        if (texts is null) return;
        if (Node.GetComponent<Label>() is not { } label)
        {
            World.Log.Error($"the text \"{key}\" has no label to show in", Node);
            return;
        }
        label.text = texts.Text(key);
    }
}
