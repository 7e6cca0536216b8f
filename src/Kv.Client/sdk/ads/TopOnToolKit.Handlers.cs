/*
 * Turns the callbacks of the rewarded and interstitial services into native events for the
 * scripts. The delegates are kept in static fields so that detaching removes exactly the instances
 * that were attached. When raised, a delegate queues its work through OnMain, where the payload is
 * built and posted with Post. The two register methods detach before they attach and keep the
 * matching registered flag, all under handlerLock.
 */
using Kv.Client.Core;
using Kv.Services.Ads;

namespace Kv.Client.Sdk;

public partial class TopOnToolKit
{
    // The SDK raises these on threads of its own: each copies what it got and queues the posting.
    private static readonly Action<AdEventInfo> onRewardedLoaded = info => OnMain(() =>
    {
        // A remembered "not ready" is out of date once an ad has loaded; clearing it before
        // posting lets a script that reacts with HasAdReady see the new ad.
        InvalidateReadyCache();
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdLoaded), (AdEventTypes.PlacementKey, OrMissing(info.PlacementId)));
    });

    private static readonly Action<AdEventInfo> onRewardedLoadFailed = info => OnMain(() =>
    {
        InvalidateReadyCache();
        // Uses the same event type as a failed video; the loadFailed member is what tells the two
        // apart.
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdFailed), (AdEventTypes.LoadFailedKey, true),
            (AdEventTypes.PlacementKey, Placement(info)), (AdEventTypes.ErrorCodeKey, ErrorCode(info)), (NativeMessageKeys.DataKey, ErrorMessage(info)));
    });

    private static readonly Action<AdEventInfo> onRewardedClicked = info => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdClicked), (AdEventTypes.PlacementKey, Placement(info))));

    /// <summary>
    /// The reward is posted when the SDK raises it, apart from the closing event, which carries its
    /// own rewarded member.
    /// </summary>
    private static readonly Action<AdEventInfo> onRewardedReward = info => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdReward), (AdEventTypes.AdFormatKey, OrMissing(info.AdFormat)),
            (AdEventTypes.PlacementKey, Placement(info))));

    private static readonly Action<AdEventInfo> onRewardedVideoStarted = info => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdVideoStarted), (AdEventTypes.PlacementKey, Placement(info))));

    /// <summary>
    /// Has no loadFailed member, so the scripts can read it as a failure during the show.
    /// </summary>
    private static readonly Action<AdEventInfo> onRewardedVideoFailed = info => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdFailed), (AdEventTypes.PlacementKey, Placement(info)),
            (AdEventTypes.ErrorCodeKey, ErrorCode(info)), (NativeMessageKeys.DataKey, ErrorMessage(info))));

    private static readonly Action<AdEventInfo> onRewardedClosed = info => OnMain(() =>
    {
        // The ad that was shown is over, so readiness must be asked afresh.
        InvalidateReadyCache();
        // RewardGranted may be null when the SDK gave no answer; the scripts then get false.
        Post((NativeMessageKeys.EventKey, AdEventTypes.RewardedAdClosed), (AdEventTypes.PlacementKey, Placement(info)),
            (AdEventTypes.RewardedKey, info.RewardGranted ?? false));
    });

    /// <summary>
    /// The interstitial events carry no placement; only the load failure below adds details, its
    /// code and message.
    /// </summary>
    private static readonly Action<AdEventInfo> onInterstitialLoaded = _ => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdLoaded)));

    private static readonly Action<AdEventInfo> onInterstitialLoadFailed = info => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdLoadFailed), (AdEventTypes.ErrorCodeKey, ErrorCode(info)),
            (NativeMessageKeys.DataKey, ErrorMessage(info))));

    private static readonly Action<AdEventInfo> onInterstitialShown = _ => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdShown)));

    private static readonly Action<AdEventInfo> OnInterstitialAdClick = _ => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdClicked)));

    private static readonly Action<AdEventInfo> OnInterstitialAdClose = _ => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdClosed)));

    /// <summary>
    /// Posts the bare event type: unlike for a rewarded video, error code and message are not
    /// passed on.
    /// </summary>
    private static readonly Action<AdEventInfo> onInterstitialVideoFailed = _ => OnMain(() =>
        Post((NativeMessageKeys.EventKey, AdEventTypes.InterstitialAdVideoFailed)));

    private static void OnMain(Action step) => RunOnMainThread(step);

    /// <summary>
    /// Replaces null only; an empty id is passed on as it is, whereas OrMissing would turn it into
    /// the fallback text.
    /// </summary>
    private static string Placement(AdEventInfo info) => info.PlacementId is null ? AdEventTypes.MissingValueText : info.PlacementId;

    /// <summary>
    /// The code is used only when the info says it has error details; without them, or with a null
    /// code, the general failure text is sent.
    /// </summary>
    private static string ErrorCode(AdEventInfo info) =>
        info.HasErrorDetails ? info.ErrorCode ?? NativeMessageKeys.ResultFailed : NativeMessageKeys.ResultFailed;

    /// <summary>
    /// Follows the same rule as ErrorCode, but falls back to "unknown".
    /// </summary>
    private static string ErrorMessage(AdEventInfo info) =>
        info.HasErrorDetails ? info.ErrorMessage ?? AdEventTypes.MissingValueText : AdEventTypes.MissingValueText;

    private static void RegisterRewardedHandlers()
    {
        // The lock spans detaching, attaching and the flag, so two registrations at once cannot
        // interleave and attach a handler twice.
        lock (handlerLock)
        {
            // With no service yet, the flag keeps its value and nothing is attached; registration
            // has to be called again once the service exists.
            if (AdMediationSdk.RewardedService is not { } service)
                return;
            // Makes repeated registration harmless: without it, a second call would leave two
            // handlers, and one reward would be posted twice.
            DetachRewarded(service);
            try
            {
                service.Loaded += onRewardedLoaded;
                service.LoadFailed += onRewardedLoadFailed;
                service.Clicked += onRewardedClicked;
                service.Reward += onRewardedReward;
                service.VideoStarted += onRewardedVideoStarted;
                service.VideoFailed += onRewardedVideoFailed;
                service.Closed += onRewardedClosed;
                RewardedHandlersRegistered = true;
            }
            catch (Exception e)
            {
                AppLogger.Error("The rewarded handlers could not be attached: " + e.Message);
                // Some handlers may already be attached at this point; the next registration
                // removes them in its detach step before it starts over.
                RewardedHandlersRegistered = false;
            }
        }
    }

    /// <summary>
    /// Same steps as for rewarded ads, with a flag of its own but the same lock.
    /// </summary>
    private static void RegisterInterstitialHandlers()
    {
        lock (handlerLock)
        {
            if (AdMediationSdk.InterstitialService is not { } service)
                return;
            DetachInterstitial(service);
            try
            {
                service.Loaded += onInterstitialLoaded;
                service.LoadFailed += onInterstitialLoadFailed;
                service.Shown += onInterstitialShown;
                service.Clicked += OnInterstitialAdClick;
                service.Closed += OnInterstitialAdClose;
                service.VideoFailed += onInterstitialVideoFailed;
                // Set after the last handler, so true means the whole set was attached.
                InterstitialHandlersRegistered = true;
            }
            catch (Exception e)
            {
                AppLogger.Error("The interstitial handlers could not be attached: " + e.Message);
                InterstitialHandlersRegistered = false;
            }
        }
    }

    /// <summary>
    /// Must list the same events as RegisterRewardedHandlers: a handler attached there but missing
    /// here would be doubled by the next registration.
    /// </summary>
    private static void DetachRewarded(AdAutoLoadService service)
    {
        try
        {
            service.Loaded -= onRewardedLoaded;
            service.LoadFailed -= onRewardedLoadFailed;
            service.Clicked -= onRewardedClicked;
            service.Reward -= onRewardedReward;
            service.VideoStarted -= onRewardedVideoStarted;
            service.VideoFailed -= onRewardedVideoFailed;
            service.Closed -= onRewardedClosed;
        }
        catch (Exception e)
        {
            // Only a warning, so the registration that called this still goes on to attach.
            AppLogger.Warning("The rewarded handlers could not be detached: " + e.Message);
        }
    }

    /// <summary>
    /// The counterpart of RegisterInterstitialHandlers, and its list must match that one. Removing
    /// a handler that is not attached has no effect, so the first registration can call this too.
    /// </summary>
    private static void DetachInterstitial(AdAutoLoadService service)
    {
        try
        {
            service.Loaded -= onInterstitialLoaded;
            service.LoadFailed -= onInterstitialLoadFailed;
            service.Shown -= onInterstitialShown;
            service.Clicked -= OnInterstitialAdClick;
            service.Closed -= OnInterstitialAdClose;
            service.VideoFailed -= onInterstitialVideoFailed;
        }
        catch (Exception e)
        {
            AppLogger.Warning("The interstitial handlers could not be detached: " + e.Message);
        }
    }
}
