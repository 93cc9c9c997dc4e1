using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI.Parentalgate;

/// <summary>Marks the gate's answer label: it registers with the gate above it, which shows the typed digits in it.</summary>
public class AnswerText : Component
{
    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (Node.GetComponentInParent<ParentalGate>(includeInactive: true) is { } gate && GetComponent<Label>() is { } label)
            gate.SetAnswerText(label);
    }
}
