namespace VeskPlugin.UI;

/// <summary>
/// The dialogs the game draws itself, in its own UI: the parental gate and the rate-us popup. The world's
/// registered one is used (<c>world.SetService&lt;IGameDialogs&gt;(…)</c>), <see cref="DrawnGameDialogs"/> when
/// none is; tests put <see cref="RecordedGameDialogs"/> in its place. Each dialog calls <c>answered</c> once.
/// </summary>
public interface IGameDialogs
{
    /// <summary>Shows the gate with its question; answered is true after the right answer was typed, false when it was closed.</summary>
    void ShowParentalGate(string question, string answer, Action<bool> answered);

    /// <summary>Shows the rate-us popup; answered is true for "rate now", false for "later".</summary>
    void ShowRateUs(Action<bool> answered);
}
