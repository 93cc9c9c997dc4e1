namespace Platform.Ads;

/// <summary>
/// How the SDK stand-in behaves: whether it has ads to give, whether loads and shows fail, and the timings of
/// a shown ad. Read when each load ends and each show starts, so a change applies to the next one. A world
/// service (<see cref="AdSdk.Settings"/>): tests and the dev scene set it to ask for each case.
/// </summary>
public sealed class AdSettings
{
    /// <summary>True: a load finds no ad (no fill).</summary>
    public bool NoFill { get; set; }

    /// <summary>True: a load fails as if the network were down.</summary>
    public bool LoadFails { get; set; }

    /// <summary>True: a show fails; no panel is opened.</summary>
    public bool ShowFails { get; set; }

    /// <summary>True: a closed ad never says so, as an SDK that loses its close event would.</summary>
    public bool SilentClose { get; set; }

    /// <summary>Seconds of world time the SDK's start takes.</summary>
    public double InitSeconds { get; set; }

    /// <summary>Seconds of world time a load takes.</summary>
    public double LoadSeconds { get; set; } = 1;

    /// <summary>Seconds an open panel waits before it offers its close button.</summary>
    public float CloseButtonSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must be watched before the reward comes.</summary>
    public float RewardSeconds { get; set; } = 8;

    /// <summary>The template of the panel a shown ad opens.</summary>
    public string PanelTemplate { get; set; } = "ads/panel";

    /// <summary>
    /// The panel's words by key ("ads.label", "ads.watching", "ads.earned"), in the app's language; null, or a
    /// null answer, keeps the template's own.
    /// </summary>
    public Func<string, string?>? Words { get; set; }

    /// <summary>What a rewarded ad hands out.</summary>
    public string RewardType { get; set; } = "unlock";
}
