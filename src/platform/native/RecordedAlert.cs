namespace Platform.Native;

/// <summary>A dialog as <see cref="RecordedAlerts"/> keeps it: what was asked, and the answer once given.</summary>
public sealed class RecordedAlert
{
    private readonly Action<string> answered;
    private readonly Lock gate = new();

    internal RecordedAlert(AlertRequest request, Action<string> answered)
    {
        Request = request;
        this.answered = answered;
    }

    /// <summary>What the plugin asked to show.</summary>
    public AlertRequest Request { get; }

    /// <summary>The answer given, or null while the dialog waits.</summary>
    public string? Answer { get; private set; }

    /// <summary>True once answered.</summary>
    public bool IsAnswered => Answer is not null;

    /// <summary>
    /// Answers as the player would: for an alert, the label of one of its buttons. False, and nothing is
    /// sent, for a label the alert does not have or a dialog already answered. Safe from any thread.
    /// </summary>
    public bool Choose(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (Request.Kind == AlertKind.Alert && !Request.Buttons.Contains(label)) return false;
        lock (gate)
        {
            if (Answer is not null) return false;
            Answer = label;
        }
        answered(label);
        return true;
    }
}
