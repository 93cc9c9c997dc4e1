/*
 * Shared test component whose callbacks go through Note into a list that several recorders can
 * hold, so their entries interleave in call order; two optional hooks let a test act inside create
 * and update.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>Writes every lifecycle step it gets into a shared journal as "name.Step".</summary>
public class Recorder : Component
{
    public List<string> journal = [];
    public string label = "";
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onCreate;

    private void Note(string step) => journal.Add($"{label}.{step}");

    protected override void OnCreate() { Note("Create"); onCreate?.Invoke(this); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnDisable() => Note("Disable");
    protected override void OnStart() => Note("Start");
    /// <summary>
    /// The entry is written before the hook, so it stands even when the hook throws.
    /// </summary>
    protected override void OnUpdate() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnDestroy() => Note("Destroy");
}
