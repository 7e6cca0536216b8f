namespace Kv.Services.Ads;

/// <summary>An ad on screen: which placement, since when and for how long. The window draws it.</summary>
public sealed class AdOverlay
{
    internal AdOverlay(AdAutoLoadService service, string placementId, bool rewarded, DateTime shownAt, TimeSpan duration)
    {
        Service = service;
        PlacementId = placementId;
        IsRewarded = rewarded;
        ShownAt = shownAt;
        Duration = duration;
    }

    internal AdAutoLoadService Service { get; }

    public string PlacementId { get; }

    public bool IsRewarded { get; }

    public DateTime ShownAt { get; }

    public TimeSpan Duration { get; }

    /// <summary>0 when shown, 1 when the ad has played to its end.</summary>
    public float Progress => Duration <= TimeSpan.Zero ? 1f : (float)Math.Clamp((DateTime.UtcNow - ShownAt) / Duration, 0, 1);
}
