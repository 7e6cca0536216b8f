/*
 * Holds the texts that the ad code and the scripts must agree on: event types, payload member
 * names and fallback values. The ad toolkit puts them into the maps it posts as native events, so
 * changing a value here changes what the scripts receive.
 */
namespace Kv.Client.Sdk;

/// <summary>Event types and payload texts of the ad notifications.</summary>
public static class AdEventTypes
{
    public const string AdsInitSuccess = "AdsInitSuccess";
    public const string RewardedAdLoaded = "RewardedAdLoaded";
    public const string RewardedAdVideoStarted = "RewardedAdVideoStarted";
    public const string RewardedAdClicked = "RewardedAdClicked";
    public const string RewardedAdReward = "RewardedAdReward";
    public const string RewardedAdClosed = "RewardedAdClosed";
    /// <summary>
    /// Shared by several failures: loadFailed marks a failed load and notReady a show refused
    /// early, while a failed show or video carries neither.
    /// </summary>
    public const string RewardedAdFailed = "RewardedAdFailed";
    public const string InterstitialAdLoaded = "InterstitialAdLoaded";
    public const string InterstitialAdLoadFailed = "InterstitialAdLoadFailed";
    public const string InterstitialAdShown = "InterstitialAdShown";
    public const string InterstitialAdClicked = "InterstitialAdClicked";
    public const string InterstitialAdClosed = "InterstitialAdClosed";
    public const string InterstitialAdVideoFailed = "InterstitialAdVideoFailed";

    public const string PlacementKey = "placementId";
    public const string ErrorCodeKey = "errorCode";
    public const string NotReadyKey = "notReady";
    public const string LoadFailedKey = "loadFailed";
    public const string RewardedKey = "rewarded";
    public const string AdFormatKey = "adFormat";
    public const string ScenarioKey = "scenario_id";

    /// <summary>
    /// Stands in the error code member when the toolkit itself reports the failed show, not an SDK
    /// callback.
    /// </summary>
    public const string LocalErrorCode = "local";
    public const string DefaultFailReason = "show failed";
    public const string MissingValueText = "unknown";
    public const string NotInitializedReason = "ads not initialized";
    public const string NoAdInstanceReason = "no ad instance";
}
