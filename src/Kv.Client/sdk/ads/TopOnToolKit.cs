/*
 * Takes the ad start-up through a chain of steps on the main thread. Init checks the gate and
 * claims the start, StartInitChain asks for the EU check, the consent dialog follows unless the
 * answer is outside the EU, InitSdkWithConfig calls the SDK, and OnInitResult records the outcome.
 * A closed gate or a reported failure leads back to Init through a delayed retry, and CheckReinit
 * enters Init again after a resume. The state flags keep overlapping calls from starting a second
 * chain, and ShutdownAds resets them so that a later Init can begin afresh.
 */
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Ads;
using Kv.Services.Device;

namespace Kv.Client.Sdk;

/// <summary>
/// The ad manager: brings the ad-mediation SDK up (readiness gate, EU check and consent, initialisation,
/// bounded retries, re-initialisation on resume) and moves every SDK callback to the main thread, stamped
/// with the generation that <see cref="ShutdownAds"/> advances so older work is dropped.
/// </summary>
public partial class TopOnToolKit
{
    /// <summary>
    /// Counts scheduled retries, not the first try: 40 retries of 0.5 seconds give at least 20
    /// seconds of waiting before the start-up gives up. A success, a shutdown or an accepted
    /// CheckReinit sets the count back to 0.
    /// </summary>
    public const int MaxInitAttempts = 40;
    public const float ReinitInterval = 10f;
    public const float RetryDelay = 0.5f;

    public const string ChannelConfigKey = "topon.channel";
    public const string AppIdConfigKey = "topon.appid";
    public const string AppKeyConfigKey = "topon.appkey";

    private static readonly object stateLock = new();
    private static readonly object handlerLock = new();

    private static Action? initSdkAction;

    public static bool InitRequested { get; private set; }
    public static bool IsInitializing { get; private set; }
    public static bool IsSdkInitPending { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static bool IsShutDown { get; private set; }
    public static int InitAttempts { get; private set; }
    public static bool RetryScheduled { get; private set; }
    public static int Generation { get; private set; }
    /// <summary>
    /// The low start value lets the first resume pass the interval test even at time 0, as 0 -
    /// (-999) is well above 10.
    /// </summary>
    public static float LastReinitTime { get; private set; } = -999f;
    public static bool RewardedHandlersRegistered { get; private set; }
    public static bool InterstitialHandlersRegistered { get; private set; }

    public static void Init()
    {
        lock (stateLock)
        {
            // Recorded before any check, so CheckReinit may take the start up again even when the
            // gate is closed now and the retries run out.
            InitRequested = true;
            if (IsInitialized || IsSdkInitPending || IsInitializing)
                return;
        }
        if (!CanInitAds())
        {
            ScheduleInitRetry();
            return;
        }
        lock (stateLock)
        {
            // The gate was checked outside the lock, so another call may have claimed the start in
            // the meantime; the flags are read again before this call claims it.
            if (IsInitialized || IsInitializing)
                return;
            // IsCurrent refuses every answer while this flag is set, so a start after ShutdownAds
            // must clear it before the chain begins.
            IsShutDown = false;
            IsInitializing = true;
        }
        // Reading the property makes the dispatcher exist before the SDK can answer from a thread
        // that may not create it.
        _ = MainThreadDispatcher.Instance;
        StartInitChain();
    }

    public static bool IsAdsInitialized()
    {
        lock (stateLock) return IsInitialized;
    }

    /// <summary>Whether the SDK may be started or an ad shown now.</summary>
    public static bool CanInitAds()
    {
        if (AppHooks.RootObject() is null)
            return false;
        if (!EngineLoop.HasFocus)
            return false;
        return IsActivityUsable();
    }

    private static bool IsActivityUsable()
    {
        try
        {
            // The reported failure is thrown into the catch below, so it is logged and closes the
            // gate just like an exception from the activity itself.
            if (CurrentActivity.Failure is { } failure)
                throw new InvalidOperationException(failure);
            if (!CurrentActivity.Exists)
                return false;
            if (CurrentActivity.IsFinishing || CurrentActivity.IsDestroyed)
                return false;
            return CurrentActivity.HasWindow;
        }
        catch (Exception e)
        {
            AppLogger.Warning("The activity could not be checked: " + e.Message);
            return false;
        }
    }

    private static void StartInitChain()
    {
        AdMediationSdk.SetDebugLog(DataPathHelper.DebugMode);
        if (!SdkConfig.TryGetValue(AppIdConfigKey, out var appId) || appId is null)
        {
            // Neither the EU check nor the dialog can be asked without an app id.
            // InitSdkWithConfig reads the settings again and, if the id is still missing, logs it
            // and clears the start flags.
            QueueSdkInit();
            return;
        }
        RunOnMainThread(() =>
        {
            try
            {
                AdMediationSdk.CheckIsEuTraffic(appId, new EuCheckListener(appId, Generation));
            }
            catch (Exception e)
            {
                AppLogger.Error("The EU traffic check could not be asked: " + e.Message);
                // A check that fails is treated like an answer from inside the EU: the user is
                // asked.
                ShowConsentDialog(appId);
            }
        });
    }

    private static bool IsCurrent(int generation)
    {
        // Both tests are needed. A listener made in generation 0 is refused after ShutdownAds by
        // the flag; once a new Init clears the flag, it is still refused because the generation is
        // now 1.
        lock (stateLock) return !IsShutDown && generation == Generation;
    }

    private static void OnEuAnswer(EuCheckListener listener, EuTrafficAnswer answer) => RunOnMainThread(() =>
    {
        // RunOnMainThread stamps the action with the generation at the time of the answer, so a
        // late answer would pass that test; the listener's own generation shows which start-up
        // asked.
        if (!IsCurrent(listener.Generation))
            return;
        // Only a definite answer of outside the EU skips the dialog; every other value asks for
        // consent.
        if (answer == EuTrafficAnswer.OutsideEu)
            QueueSdkInit();
        else
            ShowConsentDialog(listener.AppId);
    });

    private static void ShowConsentDialog(string appId)
    {
        try
        {
            AdMediationSdk.ShowGdprConsentDialog(appId, new ConsentListener(Generation));
        }
        catch (Exception e)
        {
            AppLogger.Error("The consent dialog could not be shown: " + e.Message);
            OnAdsInitFailed(e.Message);
        }
    }

    private static void OnConsentDismissed(ConsentListener listener, ConsentAnswer answer) => RunOnMainThread(() =>
    {
        if (!IsCurrent(listener.Generation))
            return;
        try
        {
            // The user's answer goes to the SDK before it starts: a refusal starts it without personalised ads.
            AdMediationSdk.SetConsentLevel(answer);
            QueueSdkInit();
        }
        catch (Exception e)
        {
            AppLogger.Error("The ad SDK could not be queued after consent: " + e.Message);
        }
    });

    private static void QueueSdkInit() => RunOnMainThread(initSdkAction ??= InitSdkWithConfig);

    private static void InitSdkWithConfig()
    {
        lock (stateLock)
        {
            if (IsInitialized || IsSdkInitPending)
                return;
            // Claims the SDK call, so a second queued start returns above. The flag outlives this
            // method and is cleared when the result is handled, the start is given up or the ads
            // are shut down.
            IsSdkInitPending = true;
        }
        if (!MayGoOnStarting())
            return;
        try
        {
            if (!SdkConfig.TryGetValue(ChannelConfigKey, out var channel) || channel is null
                || !SdkConfig.TryGetValue(AppIdConfigKey, out var appId) || appId is null
                || !SdkConfig.TryGetValue(AppKeyConfigKey, out var appKey) || appKey is null)
            {
                AppLogger.Warning("The ad SDK settings lack the channel, the app id or the app key");
                // Missing settings end the chain without a retry, since only a later Init or
                // CheckReinit tries again.
                ClearStarting(clearInitialized: true);
                return;
            }
            lock (stateLock)
            {
                if (IsInitialized)
                {
                    IsSdkInitPending = false;
                    return;
                }
            }
            AdMediationSdk.SetChannel(channel);
            AdMediationSdk.Init(appId, appKey, new InitListener(Generation));
        }
        catch (Exception e)
        {
            AppLogger.Error("The ad SDK could not be started: " + e.Message);
            ClearStarting(clearInitialized: true);
        }
    }

    // After a shutdown the chain ends; with the gate closed it ends and a retry is scheduled.
    private static bool MayGoOnStarting()
    {
        if (IsShutDown)
        {
            ClearStarting(clearInitialized: false);
            return false;
        }
        if (!CanInitAds())
        {
            ClearStarting(clearInitialized: false);
            ScheduleInitRetry();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lets a later Init pass its first check. Callers pass true when the start failed, and false
    /// when a shutdown or a closed gate merely stops the chain, which leaves IsInitialized as it
    /// is.
    /// </summary>
    private static void ClearStarting(bool clearInitialized)
    {
        lock (stateLock)
        {
            IsInitializing = false;
            IsSdkInitPending = false;
            if (clearInitialized)
                IsInitialized = false;
        }
    }

    private static void OnInitResult(InitListener listener, string? failure) => RunOnMainThread(() =>
    {
        if (!IsCurrent(listener.Generation))
            return;
        if (failure is null)
            OnAdsInitSucceeded();
        else
            OnAdsInitFailed(failure);
    });

    private static void OnAdsInitSucceeded()
    {
        // A success that arrives while the gate is closed is not recorded: the start flags are
        // cleared and the retry runs the chain again.
        if (!MayGoOnStarting())
            return;
        lock (stateLock)
        {
            if (IsInitialized)
            {
                IsSdkInitPending = false;
                return;
            }
            InitAttempts = 0;
            // Set before the handlers are attached and the event is posted, so code reached from
            // there sees the SDK as ready; the catch below takes it back if either step throws.
            IsInitialized = true;
            IsSdkInitPending = false;
        }
        try
        {
            RegisterRewardedHandlers();
            // Attached here too, so interstitial events reach the scripts.
            RegisterInterstitialHandlers();
            NativeDevice.PostNativeEvent(new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = AdEventTypes.AdsInitSuccess });
        }
        catch (Exception e)
        {
            AppLogger.Error("The ad start could not be reported: " + e.Message);
            ClearStarting(clearInitialized: true);
        }
    }

    private static void OnAdsInitFailed(string message)
    {
        AppLogger.Warning("The ad SDK failed to start: " + message);
        // The flags have to be cleared before the retry runs, or its call of Init would return at
        // the first check.
        ClearStarting(clearInitialized: true);
        ScheduleInitRetry();
    }

    /// <summary>
    /// Keeps at most one retry waiting: RetryScheduled is claimed together with the count and the
    /// generation under one lock, and InitRetryTask releases it just before it calls Init.
    /// </summary>
    private static void ScheduleInitRetry()
    {
        int generation;
        lock (stateLock)
        {
            if (RetryScheduled)
                return;
            if (InitAttempts >= MaxInitAttempts)
            {
                AppLogger.Warning("The ad SDK start was retried " + MaxInitAttempts + " times; no further retry");
                return;
            }
            InitAttempts++;
            RetryScheduled = true;
            generation = Generation;
        }
        RunOnMainThread(() =>
        {
            if (generation != Generation)
                return;
            Behaviour? host = AppHooks.RootObject()?.GetComponent<Behaviour>();
            // The dispatcher hosts the task when the root object is gone or has no behaviour.
            host ??= MainThreadDispatcher.Instance;
            if (!EngineObject.Alive(host))
            {
                // With no live host the task cannot run, so the claim is given back; otherwise
                // later calls would return early. The attempt stays counted.
                lock (stateLock) RetryScheduled = false;
                return;
            }
            host.StartTask(InitRetryTask(generation));
        });
    }

    private static System.Collections.IEnumerator InitRetryTask(int generation)
    {
        yield return Wait.Seconds(RetryDelay);
        lock (stateLock)
        {
            // A stale task must leave RetryScheduled alone: ShutdownAds has already cleared it,
            // and it may now belong to a retry of the newer generation.
            if (generation != Generation)
                yield break;
            RetryScheduled = false;
        }
        Init();
    }

    /// <summary>Restarts a stalled start-up after a resume, at most once per <see cref="ReinitInterval"/>.</summary>
    public static void CheckReinit()
    {
        lock (stateLock)
        {
            if (!InitRequested || IsInitialized || IsSdkInitPending)
                return;
        }
        var now = (float)FrameClock.RealTimeSinceStartup;
        // The time is stored only after both tests pass, so a closed gate does not use up the
        // interval. After a restart at 100 seconds, a resume at 105 is ignored and one at 110 may
        // go on.
        if (now - LastReinitTime < ReinitInterval || !CanInitAds())
            return;
        LastReinitTime = now;
        // Grants a full set of retries again, even when the earlier ones were used up.
        InitAttempts = 0;
        bool start;
        lock (stateLock) start = !IsInitializing && !IsSdkInitPending;
        if (start)
            Init();
    }

    public static void ShutdownAds()
    {
        lock (handlerLock)
        {
            if (AdMediationSdk.RewardedService is { } rewarded && RewardedHandlersRegistered)
                DetachRewarded(rewarded);
            if (AdMediationSdk.InterstitialService is { } interstitial && InterstitialHandlersRegistered)
                DetachInterstitial(interstitial);
            RewardedHandlersRegistered = false;
            InterstitialHandlersRegistered = false;
        }
        lock (stateLock)
        {
            IsShutDown = true;
            InitAttempts = 0;
            RetryScheduled = false;
            IsInitializing = false;
            IsInitialized = false;
            IsSdkInitPending = false;
            InitRequested = false;
            // Makes queued actions, waiting retries and listeners of the earlier start-up fail
            // their generation test, so none of them touches the state reset here.
            Generation++;
        }
        lock (rewardedPlacements) rewardedPlacements.Clear();
    }

    /// <summary>Queues the action for the main thread, stamped with the current generation.</summary>
    public static void RunOnMainThread(Action action)
    {
        int generation;
        // Taken when the action is queued and compared when it runs, so a shutdown in between
        // drops the action. The action itself runs outside the lock, and its exceptions end in the
        // log.
        lock (stateLock) generation = Generation;
        void Stamped()
        {
            lock (stateLock)
            {
                if (generation != Generation)
                    return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                AppLogger.Error("An ad action failed: " + e);
            }
        }
        try
        {
            // Callbacks on other threads never create engine objects: the dispatcher exists since Init.
            var dispatcher = EngineLoop.IsMainThread ? MainThreadDispatcher.Instance : MainThreadDispatcher.Existing;
            if (dispatcher is not null)
                dispatcher.Enqueue(Stamped);
            else
                EngineLoop.Post(() => MainThreadDispatcher.Instance.Enqueue(Stamped));
        }
        catch (Exception e)
        {
            AppLogger.Error("An ad action could not be queued: " + e.Message);
        }
    }

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void ResetProcessState()
    {
        // The generation goes on counting instead of returning to 0, so work left over from before
        // the reset cannot match it.
        ShutdownAds();
        lock (stateLock)
        {
            IsShutDown = false;
            LastReinitTime = -999f;
        }
        InvalidateReadyCache();
    }
}
