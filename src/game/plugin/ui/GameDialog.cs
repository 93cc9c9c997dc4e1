namespace VeskPlugin.UI;

/// <summary>A dialog as <see cref="RecordedGameDialogs"/> keeps it: what was asked, and its result once given.</summary>
public sealed class GameDialog
{
    private readonly Action<bool> answered;

    internal GameDialog(GameDialogKind kind, string question, string answer, Action<bool> answered)
    {
        Kind = kind;
        Question = question;
        Answer = answer;
        this.answered = answered;
    }

    /// <summary>Which dialog.</summary>
    public GameDialogKind Kind { get; }

    /// <summary>The gate's question ("" for the rate-us popup).</summary>
    public string Question { get; }

    /// <summary>The digits that pass the gate ("" for the rate-us popup).</summary>
    public string Answer { get; }

    /// <summary>The result given, or null while the dialog is open.</summary>
    public bool? Result { get; private set; }

    /// <summary>Ends the dialog with <paramref name="result"/>, as the player would; false when it had ended already.</summary>
    public bool Finish(bool result)
    {
        if (Result is not null) return false;
        Result = result;
        answered(result);
        return true;
    }
}
