namespace Kv.Services.Ads;

/// <summary>
/// Desktop stand-in of the ad-mediation client SDK: the EU-traffic question, the consent dialog, the
/// initialisation and the rewarded and interstitial auto-load services. Answers come after the delays of
/// <see cref="Settings"/>, on threads of the service's own. One ad is on screen at a time.
/// </summary>
public static class AdMediationSdk
{
    private static readonly object gate = new();
    private static AdSdkSettings settings = new();
    private static AdAutoLoadService rewarded = new(true, static () => settings);
    private static AdAutoLoadService interstitial = new(false, static () => settings);
    private static AdOverlay? onScreen;

    public static AdSdkSettings Settings
    {
        get => settings;
        set => settings = value ?? new AdSdkSettings();
    }

    public static bool DebugLogging { get; private set; }

    public static string? Channel { get; private set; }

    /// <summary>The consent level handed over before initialisation; none until one is given.</summary>
    public static ConsentAnswer? ConsentLevel { get; private set; }

    public static int EuChecks { get; private set; }

    public static int ConsentDialogs { get; private set; }

    public static int InitCalls { get; private set; }

    public static bool IsInitialized { get; private set; }

    public static AdAutoLoadService? RewardedService => settings.RewardedServicePresent ? rewarded : null;

    public static AdAutoLoadService? InterstitialService => settings.InterstitialServicePresent ? interstitial : null;

    /// <summary>The ad on screen, none when no ad shows. Read by the window's drawing.</summary>
    public static AdOverlay? OnScreen
    {
        get { lock (gate) return onScreen; }
    }

    public static void SetDebugLog(bool on) => DebugLogging = on;

    public static void SetChannel(string channel) => Channel = channel;

    public static void SetConsentLevel(ConsentAnswer level) => ConsentLevel = level;

    public static void CheckIsEuTraffic(string appId, IEuTrafficListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        EuChecks++;
        var current = settings;
        if (current.EuCheckThrows)
            throw new InvalidOperationException("the location service is unavailable");
        Later(current.EuCheckDelay, () => listener.OnEuTrafficAnswer(current.EuAnswer));
    }

    public static void ShowGdprConsentDialog(string appId, IConsentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ConsentDialogs++;
        var current = settings;
        if (current.ConsentThrows)
            throw new InvalidOperationException("the consent dialog cannot be shown");
        Later(current.ConsentDelay, () => listener.OnConsentDismissed(current.ConsentAnswer));
    }

    public static void Init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        InitCalls++;
        var current = settings;
        Later(current.InitDelay, () =>
        {
            if (current.InitFailure is { } message)
            {
                listener.OnInitFailed(message);
                return;
            }
            IsInitialized = true;
            listener.OnInitSuccess();
        });
    }

    /// <summary>The user taps the ad on screen; nothing when none shows.</summary>
    public static void ClickOnScreenAd()
    {
        var overlay = OnScreen;
        overlay?.Service.Click(overlay);
    }

    /// <summary>The user closes the ad on screen before it ended; a rewarded ad then grants no reward.</summary>
    public static void CloseOnScreenAd()
    {
        var overlay = OnScreen;
        if (overlay is not null)
            TakeOffScreen(overlay, overlay.Progress >= 1f);
    }

    /// <summary>Back to a fresh service with default settings (tests).</summary>
    public static void Reset(AdSdkSettings? newSettings = null)
    {
        lock (gate)
        {
            settings = newSettings ?? new AdSdkSettings();
            rewarded = new AdAutoLoadService(true, static () => settings);
            interstitial = new AdAutoLoadService(false, static () => settings);
            onScreen = null;
        }
        DebugLogging = false;
        Channel = null;
        ConsentLevel = null;
        EuChecks = ConsentDialogs = InitCalls = 0;
        IsInitialized = false;
    }

    internal static bool TryPutOnScreen(AdOverlay overlay)
    {
        lock (gate)
        {
            if (onScreen is not null)
                return false;
            onScreen = overlay;
            return true;
        }
    }

    internal static void TakeOffScreen(AdOverlay overlay, bool playedToEnd)
    {
        lock (gate)
        {
            if (!ReferenceEquals(onScreen, overlay))
                return;
            onScreen = null;
        }
        overlay.Service.End(overlay, playedToEnd);
    }

    private static void Later(TimeSpan delay, Action answer) =>
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            answer();
        });
}
