namespace Kv.Services.Ads;

/// <summary>What one ad event carries. Failure events may come without details, as the real service's do.</summary>
public sealed class AdEventInfo
{
    public AdEventInfo(string placementId) => PlacementId = placementId;

    public string PlacementId { get; }

    public bool HasErrorDetails { get; init; }

    public string? ErrorCode { get; init; }

    public string? ErrorMessage { get; init; }

    /// <summary>The ad-unit format of a reward event.</summary>
    public string? AdFormat { get; init; }

    /// <summary>Whether a closed rewarded ad granted its reward; none when the event carries no flag.</summary>
    public bool? RewardGranted { get; init; }
}
