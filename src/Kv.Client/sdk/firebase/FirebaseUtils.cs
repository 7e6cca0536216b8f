/*
 * Brings up Firebase and guards its use by the scripts with one flag. StartUp checks the
 * dependencies in the background, then on the main thread starts dynamic links and messaging and
 * sets ready; until then analytics calls are dropped and a short link request answers
 * ShortLinkNotReady. Service answers arrive on other threads and are moved over with
 * EngineLoop.Post before they touch settings or post notifications. A short link request goes
 * through BuildLinkComponents, then the service, then PostShortLink.
 */
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Firebase;

namespace Kv.Client.Sdk;

/// <summary>
/// Firebase for the scripts: the dependency check and start of the services, analytics events and the user
/// id, received dynamic links and short links on request. Results that come later are native notifications,
/// posted on the main thread.
/// </summary>
public partial class FirebaseUtils : SDKSingletonBase<FirebaseUtils>
{
    public const string DynamicLinkSetting = "firebase.dynamicLink";
    public const string LinkKey = "link";
    public const string UriPrefixKey = "uriPrefix";
    public const string AndroidMinVersionKey = "androidMinVersion";
    public const string AndroidFallbackKey = "androidFallback";
    public const string IosMinVersionKey = "iosMinVersion";
    public const string IosFallbackKey = "iosFallback";
    public const string IosCustomSchemeKey = "iosCustomScheme";
    public const string IpadFallbackKey = "ipadFallback";
    public const string SocialTitleKey = "socialTitle";
    public const string SocialDescriptionKey = "socialDescription";
    public const string SocialImageKey = "socialImage";
    public const int ShortLinkMade = 0;
    public const int ShortLinkCancelled = 1;
    public const int ShortLinkFailed = 2;
    public const int ShortLinkNotReady = 3;

    /// <summary>
    /// Written on the main thread when the start succeeds. It is volatile so that a reader on
    /// another thread sees the change without a lock.
    /// </summary>
    private static volatile bool ready;

    public static bool IsReady => ready;

    public override void StartUp()
    {
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(task => EngineLoop.Post(() =>
        {
            // Reading Result of a failed or cancelled task would throw, so such a check counts as
            // UnavailableOther and takes the same logged way out as a real bad status.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                AppLogger.Error("Firebase is not available: " + status);
                return;
            }
            StartServices();
            // Set last, so that IsReady turns true only once the services have been started. If
            // StartServices throws, the flag stays false and the guarded calls remain off.
            ready = true;
        }), TaskScheduler.Default);
    }

    public override void Release() => StopServices();

    public static void StartServices()
    {
        // The removal first keeps a single subscription when the services are started again, so
        // one link is not stored and announced twice.
        DynamicLinks.DynamicLinkReceived -= OnDynamicLink;
        DynamicLinks.DynamicLinkReceived += OnDynamicLink;
        FirebaseMessageUtil.StartMessaging();
        FirebaseMessageUtil.Instance.ready = true;
    }

    public static void StopServices()
    {
        DynamicLinks.DynamicLinkReceived -= OnDynamicLink;
        FirebaseMessageUtil.StopMessaging();
    }

    // Raised on the service's thread; the stored settings and the notification road belong to the main thread.
    private static void OnDynamicLink(Uri link)
    {
        var text = link.OriginalString;
        EngineLoop.Post(() =>
        {
            // Links can carry invitation codes: only their size is logged.
            AppLogger.Infor("A dynamic link of " + text.Length + " characters arrived");
            // Stored and saved before the notification goes out, so a script that reacts to it
            // already finds the link in the settings. The setting holds one link, and a newer one
            // replaces it.
            App.Settings.SetString(DynamicLinkSetting, text);
            App.Settings.Save();
            NativeDevice.PostNativeEvent(new Dictionary<string, object?>
            {
                [NativeMessageKeys.EventKey] = NativeMessageKeys.DynamicLinkReceived,
                [LinkKey] = text,
            });
        });
    }

    /// <summary>
    /// The entry point for the scripts, with the ready check and the short path length as its fixed
    /// option. A null return means that no request was made; the scripts still get a notification,
    /// with error 3.
    /// </summary>
    public Task<ShortDynamicLink>? CreateAndDisplayShortLinkAsync(string jsonData)
    {
        AppLogger.Infor("A short link is asked for (" + (jsonData?.Length ?? 0) + " characters of description)");
        if (!ready)
        {
            PostShortLink(null, ShortLinkNotReady);
            return null;
        }
        return CreateAndDisplayShortLinkAsync(jsonData!, new DynamicLinkOptions { PathLength = DynamicLinkPathLength.Short });
    }

    /// <summary>
    /// Makes no ready check of its own; a direct caller must see to that. A bad description throws
    /// from BuildLinkComponents before any request exists, so the caller gets the exception and no
    /// notification is posted.
    /// </summary>
    public Task<ShortDynamicLink> CreateAndDisplayShortLinkAsync(string jsonData, DynamicLinkOptions options)
    {
        var request = DynamicLinks.GetShortLinkAsync(BuildLinkComponents(jsonData), options);
        request.ContinueWith(task => EngineLoop.Post(() =>
        {
            // A cancellation can also arrive as a faulted task with a TaskCanceledException
            // inside. It has to be tested before IsFaulted, or it would be reported as
            // ShortLinkFailed (2) instead of ShortLinkCancelled (1).
            if (task.IsCanceled || task.Exception?.GetBaseException() is TaskCanceledException)
            {
                AppLogger.Infor("The short link was cancelled");
                PostShortLink(null, ShortLinkCancelled);
            }
            else if (task.IsFaulted)
            {
                AppLogger.Infor("The short link failed: " + task.Exception!.GetBaseException().Message);
                PostShortLink(null, ShortLinkFailed);
            }
            else
            {
                var link = task.Result;
                AppLogger.Infor("A short link was made");
                PostShortLink(link.Url.ToString(), ShortLinkMade);
                AppLogger.Infor("The short link came with " + link.Warnings.Count + " warnings");
                if (link.Warnings.Count > 0)
                {
                    AppLogger.Infor("Short link warnings:");
                    foreach (var warning in link.Warnings)
                        AppLogger.Infor("  " + warning);
                }
            }
        }), TaskScheduler.Default);
        // The caller gets the service's own task, not the continuation, so awaiting it does not
        // guarantee that the notification has been posted yet.
        return request;
    }

    /// <summary>
    /// The error number is always present, the link only on success: a made link gives "link" and
    /// error 0, a cancelled one only error 1. Receivers should therefore decide by the number.
    /// </summary>
    private static void PostShortLink(string? link, int error)
    {
        var values = new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = NativeMessageKeys.ShortLinkResult };
        if (link is not null)
            values[LinkKey] = link;
        values[NativeMessageKeys.ErrorKey] = error;
        NativeDevice.PostNativeEvent(values);
    }

    /// <summary>The link's components from the scripts' description; a missing required member or a bad URL throws.</summary>
    public static DynamicLinkComponents BuildLinkComponents(string jsonData)
    {
        var d = JsonSerializer.Deserialize<Dictionary<string, string>>(jsonData) ?? throw new ArgumentException("the link description is empty");
        // Only a missing member is caught here. A member that is present but empty passes, and
        // fails later only where it has to form a Uri.
        string Required(string key) => d.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("the link description lacks " + key);
        var components = new DynamicLinkComponents(new Uri(Required(LinkKey)), Required(UriPrefixKey));
        // The member must be there, but its text may be anything: "21" adds the Android part with
        // version 21, while "0", "-3" or "abc" leave it out. The fallback address is required only
        // when the part is added.
        if (!int.TryParse(Required(AndroidMinVersionKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var androidMin))
            androidMin = 0;
        if (androidMin > 0)
        {
            components.AndroidParameters = new AndroidParameters(App.PackageId)
            {
                FallbackUrl = new Uri(Required(AndroidFallbackKey)),
                MinimumVersion = androidMin,
            };
        }
        // The iOS part is left out when the member is missing or equals one of the two marker
        // texts. Otherwise the two fallback addresses and the custom scheme become required. The
        // version stays text here, unlike the Android number.
        if (d.TryGetValue(IosMinVersionKey, out var iosMin) && iosMin != NoneMarker.Text && iosMin != NativeMessageKeys.ResultSuccess)
        {
            components.IOSParameters = new IOSParameters(App.PackageId)
            {
                IPadBundleId = App.PackageId,
                FallbackUrl = new Uri(Required(IosFallbackKey)),
                CustomScheme = Required(IosCustomSchemeKey),
                MinimumVersion = iosMin,
                IPadFallbackUrl = new Uri(Required(IpadFallbackKey)),
            };
        }
        components.SocialMetaTagParameters = new SocialMetaTagParameters
        {
            Title = Required(SocialTitleKey),
            Description = Required(SocialDescriptionKey),
            ImageUrl = d.TryGetValue(SocialImageKey, out var image) ? new Uri(image) : null,
        };
        return components;
    }

    public static void FirebaseLoginEvent(string eventGroup, string eventValue) => LogTextEvent("login", eventGroup, eventValue);

    public static void FirebaseSignUpEvent(string eventGroup, string eventValue) => LogTextEvent("sign_up", eventGroup, eventValue);

    /// <summary>
    /// Failures end in the log and never reach the scripts, so a bad parameter text costs that one
    /// event and nothing else.
    /// </summary>
    public static void LogEvent(string eventName, string jsonStr)
    {
        if (!ready)
            return;
        try
        {
            if (string.IsNullOrEmpty(jsonStr))
            {
                FirebaseAnalytics.LogEvent(eventName);
                return;
            }
            // Each value has to be a JSON string: {"level":"3"} is logged, while {"level":3}
            // throws a JsonException and the event is not sent. The JSON text null counts as no
            // parameters.
            var members = JsonSerializer.Deserialize<Dictionary<string, string>>(jsonStr) ?? new Dictionary<string, string>();
            FirebaseAnalytics.LogEvent(eventName, members.Select(m => new Parameter(m.Key, m.Value)).ToArray());
        }
        catch (Exception e)
        {
            AppLogger.Error("The analytics event " + eventName + " was not logged: " + e.Message);
        }
    }

    public static void FirebaseCharge(double price, string currency)
    {
        if (ready)
            FirebaseAnalytics.LogEvent("purchase", new Parameter("price", price), new Parameter("item_brand", currency));
    }

    public static void SetUserId(string userId)
    {
        if (ready)
            FirebaseAnalytics.SetUserId(userId);
    }

    public static void LogTextEvent(string eventName, string parameterName, string value)
    {
        if (ready)
            FirebaseAnalytics.LogEvent(eventName, new Parameter(parameterName, value));
    }

    /// <summary>
    /// Keeps the value a number up to the Parameter. LogEvent can only carry texts, so whole
    /// numbers belong here and fractions in LogRealEvent.
    /// </summary>
    public static void LogIntEvent(string eventName, string parameterName, long value)
    {
        if (ready)
            FirebaseAnalytics.LogEvent(eventName, new Parameter(parameterName, value));
    }

    public static void LogRealEvent(string eventName, string parameterName, double value)
    {
        if (ready)
            FirebaseAnalytics.LogEvent(eventName, new Parameter(parameterName, value));
    }

    /// <summary>Subscribes without waiting for the answer.</summary>
    public static void SubscribeToTopic(string topic)
    {
        if (ready)
            _ = FirebaseMessaging.SubscribeAsync(topic);
    }

    /// <summary>Back to before the start (tests).</summary>
    public static void ResetProcessState()
    {
        // The handlers come off before the fields are cleared, so that a token event raised
        // afterwards does not fill Token again.
        StopServices();
        ready = false;
        FirebaseMessageUtil.Instance.ready = false;
        FirebaseMessageUtil.Instance.Token = null;
        FirebaseMessageUtil.Instance.ConfigValue = null;
    }
}
