namespace Platform.Ads;

/// <summary>Where one ad object is in its life: each object is loaded once and shown at most once.</summary>
public enum AdState
{
    /// <summary>Made, not asked to load yet.</summary>
    New,

    /// <summary>A load is under way.</summary>
    Loading,

    /// <summary>Ready to show.</summary>
    Loaded,

    /// <summary>The load failed; the object may be asked to load again.</summary>
    FailedToLoad,

    /// <summary>Its panel is open.</summary>
    Showing,

    /// <summary>Shown and closed, or failed to show: it cannot be shown again.</summary>
    Used,

    /// <summary>Destroyed by its owner: it raises nothing more.</summary>
    Destroyed,
}
