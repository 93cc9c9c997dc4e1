using Platform.Engine;

namespace Platform.Native;

/// <summary>
/// An alert surface that draws nothing: it keeps every dialog shown, with one log line each, and lets a test
/// (or a script) answer it, in place of the dialogs the game's UI draws.
/// </summary>
public sealed class RecordedAlerts(Log? log = null) : IAlertSurface
{
    private readonly List<RecordedAlert> shown = [];
    private readonly Lock gate = new();

    /// <summary>Every dialog shown so far, oldest first.</summary>
    public IReadOnlyList<RecordedAlert> Shown
    {
        get { lock (gate) return shown.ToArray(); }
    }

    /// <summary>The newest dialog still waiting for an answer, or null.</summary>
    public RecordedAlert? Waiting
    {
        get { lock (gate) return shown.LastOrDefault(a => !a.IsAnswered); }
    }

    /// <inheritdoc/>
    public void Show(AlertRequest request, Action<string> answered)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answered);
        lock (gate) shown.Add(new RecordedAlert(request, answered));
        var what = request.Kind == AlertKind.Alert
            ? $"\"{request.Title}\" [{string.Join(" | ", request.Buttons)}]"
            : $"{request.Kind} ({string.Join(", ", request.Texts)})";
        log?.Info($"dialog {what} waits for an answer (recorded, not drawn)");
    }
}
