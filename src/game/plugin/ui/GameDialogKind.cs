namespace VeskPlugin.UI;

/// <summary>The dialogs of <see cref="IGameDialogs"/>.</summary>
public enum GameDialogKind
{
    /// <summary>The parental gate.</summary>
    ParentalGate,

    /// <summary>The rate-us popup.</summary>
    RateUs,
}
