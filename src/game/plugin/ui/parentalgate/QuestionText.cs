using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI.Parentalgate;

/// <summary>Marks the gate's question label: it registers with the gate above it and shows its question.</summary>
public class QuestionText : Component
{
    private ParentalGate? gate;

    /// <inheritdoc/>
    protected override void OnCreate() => gate = Node.GetComponentInParent<ParentalGate>(includeInactive: true);

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // Shown at the first frame: the opener sets the question after the gate is made.
        if (gate is not null && GetComponent<Label>() is { } label) gate.SetQuestionText(label);
    }
}
