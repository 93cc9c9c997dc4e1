using Platform.Engine;

namespace Platform.UI.Dialogs;

/// <summary>
/// Marks a screen that stands over the game while it shows (a parental gate, an alert, an ad, the web panel).
/// Each time it comes up its canvas is lifted over every canvas shown, other dialogs included, whatever opened
/// it; and while it is the newest dialog with a <see cref="backButton"/>, the back key presses that button and
/// goes no further. See <see cref="DialogStack"/>.
/// </summary>
public class Dialog : Component
{
    /// <summary>The canvas lifted; none: the one on this node or the nearest above it.</summary>
    public Canvas? canvas;

    /// <summary>
    /// What the back key presses while this is the newest dialog that has one (its close, "later", "no"). None:
    /// the back key passes this dialog by, to the dialog under it or to the game. A hidden or greyed button still
    /// takes the key and does nothing, as a screen that cannot be left yet should.
    /// </summary>
    public Button? backButton;

    /// <summary>The canvas this dialog lifts, found as <see cref="canvas"/> says.</summary>
    public Canvas? Canvas => canvas ??= Node.GetComponentInParent<Canvas>(includeInactive: true);

    /// <inheritdoc/>
    protected internal override void OnEnable() => DialogStack.Of(World).Opened(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World.GetService<DialogStack>()?.Closed(this);
}
