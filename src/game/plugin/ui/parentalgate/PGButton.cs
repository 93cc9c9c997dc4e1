using Platform.Engine;

namespace VeskPlugin.UI.Parentalgate;

/// <summary>A key of the gate's keypad: its node's name is what it types.</summary>
public class PGButton : Component
{
    /// <summary>The gate the key types into, found above it.</summary>
    public ParentalGate? parentalGate;

    /// <inheritdoc/>
    protected override void OnCreate() => parentalGate ??= Node.GetComponentInParent<ParentalGate>(includeInactive: true);

    /// <summary>Bound to the key's click: types the key's name.</summary>
    public void Pressed() => parentalGate?.ButtonPressed(Node.Name);
}
