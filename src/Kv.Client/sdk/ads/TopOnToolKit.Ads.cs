/*
 * Lets the scripts register placements, ask for readiness and show rewarded and interstitial ads.
 * The public methods check the state on the caller's thread, then pass the SDK work to
 * RunOnMainThread; the readiness questions are answered directly. Failed rewarded shows are posted
 * to the scripts as RewardedAdFailed, while interstitial failures here are only logged. HasAdReady
 * remembers a negative answer for a short time, and shows and ad callbacks clear that memory
 * through InvalidateReadyCache.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Ads;

namespace Kv.Client.Sdk;

public partial class TopOnToolKit
{
    public const float NotReadyCacheSeconds = 1.5f;

    /// <summary>
    /// Ids already handed to the rewarded service; the set is also its own lock, since callers and
    /// the main thread both use it.
    /// </summary>
    private static readonly HashSet<string> rewardedPlacements = new(StringComparer.Ordinal);
    private static string? cachedPlacement;
    private static bool cachedReady;
    /// <summary>
    /// Far enough back that no answer counts as recent: even at time 0 its age is 999 s, well over
    /// the 1.5 s window.
    /// </summary>
    private static float cachedTime = -999f;

    /// <summary>Hands the placements of a JSON array to the rewarded auto-load service, each id once.</summary>
    public static void AddAutoLoadRewardAdPlacementID(string placementIdsjson)
    {
        if (string.IsNullOrEmpty(placementIdsjson) || IsShutDown || !IsAdsInitialized())
            return;
        string?[]? ids;
        try
        {
            // Elements may be null here; null and empty ids are filtered out below.
            ids = JsonSerializer.Deserialize<string?[]>(placementIdsjson);
        }
        catch (JsonException e)
        {
            AppLogger.Error("The rewarded placements are not a JSON array of texts: " + e.Message);
            return;
        }
        if (ids is null || ids.Length == 0)
            return;
        lock (rewardedPlacements)
        {
            // Spares a main-thread action when the whole list is already known.
            if (!ids.Any(id => !string.IsNullOrEmpty(id) && !rewardedPlacements.Contains(id)))
                return;
        }
        RunOnMainThread(() =>
        {
            // Checked again because the state may have changed between queueing and running.
            if (IsShutDown || !IsAdsInitialized() || !CanInitAds() || AdMediationSdk.RewardedService is not { } service)
                return;
            try
            {
                string[] fresh;
                // Filtered a second time: an action queued earlier may have added the same ids
                // since the first check.
                lock (rewardedPlacements)
                    fresh = ids.Where(id => !string.IsNullOrEmpty(id) && !rewardedPlacements.Contains(id)).Select(id => id!).ToArray();
                if (fresh.Length == 0)
                    return;
                service.AddPlacements(fresh);
                // Recorded only after AddPlacements returned, so ids whose adding threw can be
                // tried again by a later call.
                lock (rewardedPlacements)
                    rewardedPlacements.UnionWith(fresh);
            }
            catch (Exception e)
            {
                AppLogger.Error("The rewarded placements could not be added: " + e.Message);
            }
        });
    }

    /// <summary>Whether a rewarded ad is ready; a negative answer is kept for 1.5 s for the same placement.</summary>
    public static bool HasAdReady(string placementId)
    {
        if (!IsAdsInitialized())
            return false;
        var now = (float)FrameClock.RealTimeSinceStartup;
        // Not ready at 10.0 s means a question at 11.0 s is answered false without the service,
        // and one at 11.6 s asks again. A positive answer is never reused, as the ad may be gone
        // by the next question.
        if (!string.IsNullOrEmpty(placementId) && !cachedReady && placementId == cachedPlacement && now - cachedTime < NotReadyCacheSeconds)
            return false;
        bool ready;
        try
        {
            // A missing service counts as not ready, and that answer is remembered like one from
            // the service.
            ready = AdMediationSdk.RewardedService is { } service && service.IsReady(placementId);
        }
        catch (Exception e)
        {
            AppLogger.Warning("The rewarded readiness could not be asked: " + e.Message);
            // Leaves the remembered answer untouched, so a failed question is not itself stored as
            // a negative one.
            return false;
        }
        cachedReady = ready;
        cachedPlacement = placementId;
        cachedTime = now;
        return ready;
    }

    /// <summary>
    /// Enters a scenario without showing an ad; the show methods that take a scenario do this step
    /// themselves through ShowOn.
    /// </summary>
    public static void EntryScenario(string placementId, string scenarioID)
    {
        if (!IsAdsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        RunOnMainThread(() =>
        {
            try
            {
                AdMediationSdk.RewardedService?.EntryScenario(placementId, scenarioID);
            }
            catch (Exception e)
            {
                AppLogger.Error("The rewarded scenario could not be entered: " + e.Message);
            }
        });
    }

    public static void ShowRewardedVideo(string placementId) => ShowRewarded(placementId, null);

    public static void ShowRewardedVideo(string placementId, string scenarioID) => ShowRewarded(placementId, scenarioID);

    /// <summary>
    /// Common path of both public overloads; a null scenario means the caller gave none. Every
    /// early exit posts a failure, so scripts waiting for the ad's outcome hear of it.
    /// </summary>
    private static void ShowRewarded(string placementId, string? scenarioID)
    {
        if (!IsAdsInitialized() || string.IsNullOrEmpty(placementId))
        {
            RunOnMainThread(() => ReportShowFailed(placementId, AdEventTypes.NotInitializedReason));
            return;
        }
        RunOnMainThread(() =>
        {
            try
            {
                // Reported with notReady instead of an error code, so the scripts can tell this
                // refusal from a failed show.
                if (!CanInitAds())
                {
                    ReportShowNotReady(placementId);
                    return;
                }
                // Showing may use up the loaded ad, so the next HasAdReady has to ask the service.
                InvalidateReadyCache();
                if (AdMediationSdk.RewardedService is not { } service)
                {
                    ReportShowFailed(placementId, AdEventTypes.NoAdInstanceReason);
                    return;
                }
                ShowOn(service, placementId, scenarioID);
            }
            catch (Exception e)
            {
                AppLogger.Error("The rewarded ad could not be shown: " + e.Message);
                ReportShowFailed(placementId, e.Message);
            }
        });
    }

    /// <summary>
    /// Takes one plain id, not a JSON array, and keeps no record of ids already added.
    /// </summary>
    public static void AddAutoLoadInterstitialAdPlacementID(string placementId)
    {
        if (!IsAdsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        RunOnMainThread(() =>
        {
            try
            {
                AdMediationSdk.InterstitialService?.AddPlacements([placementId]);
            }
            catch (Exception e)
            {
                AppLogger.Error("The interstitial placement could not be added: " + e.Message);
            }
        });
    }

    /// <summary>
    /// Unlike HasAdReady this keeps no answer: the service is asked on every call.
    /// </summary>
    public static bool HasInterstitialAdReady(string placementId)
    {
        if (!IsAdsInitialized() || AdMediationSdk.InterstitialService is not { } service)
            return false;
        try
        {
            return service.IsReady(placementId);
        }
        catch (Exception e)
        {
            AppLogger.Warning("The interstitial readiness could not be asked: " + e.Message);
            return false;
        }
    }

    public static void ShowInterstitialAd(string placementId) => ShowInterstitial(placementId, null);

    public static void ShowInterstitialAd(string placementId, string scenarioID) => ShowInterstitial(placementId, scenarioID);

    /// <summary>
    /// Unlike ShowRewarded, the early exits post nothing: a missing service or an empty placement
    /// simply ends the call.
    /// </summary>
    private static void ShowInterstitial(string placementId, string? scenarioID)
    {
        if (!IsAdsInitialized() || string.IsNullOrEmpty(placementId))
            return;
        RunOnMainThread(() =>
        {
            try
            {
                if (AdMediationSdk.InterstitialService is { } service)
                    ShowOn(service, placementId, scenarioID);
            }
            catch (Exception e)
            {
                AppLogger.Error("The interstitial could not be shown: " + e.Message);
            }
        });
    }

    // With a scenario, it is entered first and named in the show's extras.
    private static void ShowOn(AdAutoLoadService service, string placementId, string? scenarioID)
    {
        AdOverlayView.Ensure();
        // Only null takes the short way; any other text, even an empty one, is entered as a
        // scenario.
        if (scenarioID is null)
        {
            service.Show(placementId);
            return;
        }
        service.EntryScenario(placementId, scenarioID);
        service.Show(placementId, new Dictionary<string, string> { [AdEventTypes.ScenarioKey] = scenarioID });
    }

    internal static void InvalidateReadyCache()
    {
        // Either reset is enough to miss the cache: the time is too old, and a null placement
        // equals no id that HasAdReady looks up. cachedReady can therefore keep its value.
        cachedTime = -999f;
        cachedPlacement = null;
    }

    /// <summary>
    /// The placement goes out as it is because ShowRewarded has already turned away null and empty
    /// ids.
    /// </summary>
    private static void ReportShowNotReady(string placement) => Post(
        (NativeMessageKeys.EventKey, AdEventTypes.RewardedAdFailed),
        (AdEventTypes.NotReadyKey, true),
        (AdEventTypes.PlacementKey, placement));

    private static void ReportShowFailed(string placement, string reason)
    {
        // Cleared before posting, so a script that reacts by asking for readiness gets a fresh
        // answer.
        InvalidateReadyCache();
        // A null or empty placement is sent as "unknown", and an empty reason as "show failed", so
        // the scripts find a text in both members.
        Post(
            (NativeMessageKeys.EventKey, AdEventTypes.RewardedAdFailed),
            (AdEventTypes.ErrorCodeKey, AdEventTypes.LocalErrorCode),
            (NativeMessageKeys.DataKey, string.IsNullOrEmpty(reason) ? AdEventTypes.DefaultFailReason : reason),
            (AdEventTypes.PlacementKey, OrMissing(placement)));
    }

    private static string OrMissing(string? value) => string.IsNullOrEmpty(value) ? AdEventTypes.MissingValueText : value;

    private static void Post(params (string Key, object? Value)[] members)
    {
        // A key given twice keeps its last value instead of throwing.
        var map = new Dictionary<string, object?>(members.Length, StringComparer.Ordinal);
        foreach (var (key, value) in members)
            map[key] = value;
        NativeDevice.PostNativeEvent(map);
    }
}
