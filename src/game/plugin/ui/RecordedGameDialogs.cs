using Platform.Engine;

namespace VeskPlugin.UI;

/// <summary>
/// Game dialogs that draw nothing: each request is kept, with one log line, and a test (or a script) ends it
/// with the player's choice: what tests put in place of the drawn dialogs.
/// </summary>
public sealed class RecordedGameDialogs(Log? log = null) : IGameDialogs
{
    private readonly List<GameDialog> shown = [];

    /// <summary>Every dialog asked for, oldest first.</summary>
    public IReadOnlyList<GameDialog> Shown => shown;

    /// <summary>The newest dialog still open, or null.</summary>
    public GameDialog? Open => shown.LastOrDefault(d => d.Result is null);

    /// <inheritdoc/>
    public void ShowParentalGate(string question, string answer, Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        shown.Add(new GameDialog(GameDialogKind.ParentalGate, question ?? "", answer ?? "", answered));
        log?.Info($"parental gate \"{question}\" waits for an answer (recorded, not drawn)");
    }

    /// <inheritdoc/>
    public void ShowRateUs(Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        shown.Add(new GameDialog(GameDialogKind.RateUs, "", "", answered));
        log?.Info("rate-us dialog waits for an answer (recorded, not drawn)");
    }
}
