namespace Platform.Ads;

/// <summary>Why a load or a show failed.</summary>
public enum AdErrorCode
{
    /// <summary>Something inside the SDK went wrong (also: not initialised, no panel to draw).</summary>
    InternalError = 0,

    /// <summary>The request was wrong: no ad unit, an ad shown twice, another ad already open.</summary>
    InvalidRequest = 1,

    /// <summary>The ad could not be fetched.</summary>
    NetworkError = 2,

    /// <summary>There was no ad to give.</summary>
    NoFill = 3,
}
