using Platform.Assets;
using Platform.Engine;
using VeskPlugin.UI.Parentalgate;
using VeskPlugin.UI.RateUs;

namespace VeskPlugin.UI;

/// <summary>
/// The game's own dialogs drawn in its UI: each opening clones its template (the gate from
/// <see cref="GATE_TEMPLATE"/>, the popup from <see cref="RATEUS_TEMPLATE"/>) as a screen of its own over
/// everything. A template that cannot be built is one error line, and the opener hears false on the next
/// frame, so nobody waits for a dialog that never came.
/// </summary>
public sealed class DrawnGameDialogs(World world) : IGameDialogs
{
    /// <summary>The parental gate's template.</summary>
    public const string GATE_TEMPLATE = "ParentalGate";

    /// <summary>The rate-us popup's template.</summary>
    public const string RATEUS_TEMPLATE = "RateUs";

    /// <inheritdoc/>
    public void ShowParentalGate(string question, string answer, Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (Clone<ParentalGate>(GATE_TEMPLATE, answered) is not { } gate) return;
        gate.question = question ?? "";
        gate.answer = answer ?? "";
        gate.handler = answered;
        if (gate.questionText is { } label) gate.SetQuestionText(label);
    }

    /// <inheritdoc/>
    public void ShowRateUs(Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (Clone<RateUsDialog>(RATEUS_TEMPLATE, answered) is { } popup) popup.handler = answered;
    }

    private T? Clone<T>(string template, Action<bool> answered) where T : Platform.Engine.Component
    {
        var node = world.GetService<Resources>()?.Instantiate(template);
        if (node?.GetComponent<T>() is { } found) return found;
        world.Log.Error(node is null
            ? $"cannot show the {template} dialog: its template did not load"
            : $"cannot show the {template} dialog: its template has no {typeof(T).Name} at its root");
        if (node is not null) world.Destroy(node);
        world.FrameQueue.Post(() => answered(false));
        return null;
    }
}
