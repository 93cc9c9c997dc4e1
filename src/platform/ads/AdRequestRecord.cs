namespace Platform.Ads;

/// <summary>One load the SDK was asked for: the kind, the ad unit, the request, and the world time it came.</summary>
public sealed record AdRequestRecord(AdFormat Format, string AdUnitId, AdRequest Request, double At);
