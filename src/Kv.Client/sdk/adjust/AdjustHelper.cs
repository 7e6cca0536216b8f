/*
 * Starts the attribution SDK from the app token in the settings and serves the scripts its
 * results. StartUp leads to Init, which subscribes to opened links, builds the configuration,
 * starts the SDK and asks for the device ids and the attribution. The answers come back through
 * callbacks that fill text fields, so the getters return what is stored and may ask for a newer
 * value on the way. Links from the app and from the SDK meet in PostDeepLink, which drops quick
 * repeats. Before a successful Init, events are ignored and the getters give the marker text.
 */
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Attribution;

namespace Kv.Client.Sdk;

/// <summary>The attribution wrapper: starts the service from the SDK settings, tracks the scripts' events,
/// keeps the reported attribution as JSON, and posts attribution changes and deep links as notifications.</summary>
public partial class AdjustHelper : SDKSingletonBase<AdjustHelper>
{
    public const string AppTokenConfigKey = "adjust.token";
    public const string FacebookAppIdConfigKey = "facebook.appid";
    public const string AttributionKey = "attribution";
    public const string FbInstallReferrerKey = "fb_install_referrer";
    public const string DeepLinkKey = "deeplink";
    public const string RevenueKey = "revenue";
    public const string CurrencyKey = "currency";
    /// <summary>
    /// In seconds, compared with the real-time clock rather than a frame count.
    /// </summary>
    public const float DeepLinkRepeatWindow = 1f;

    /// <summary>
    /// Guards Init against a second start, and keeps the event and getter methods away from the SDK
    /// until it has been started.
    /// </summary>
    private bool initialised;
    private string googleAdId = NoneMarker.Text;
    private string idfa = NoneMarker.Text;
    private string idfv = NoneMarker.Text;
    private string deviceId = NoneMarker.Text;
    private string attributionText = NoneMarker.Text;
    private string deepLink = NoneMarker.Text;
    private string lastPostedLink = NoneMarker.Text;
    private float lastPostedTime = -1f;
    /// <summary>
    /// The last record that was not null; it is kept beside its text so the JSON can be rebuilt
    /// when only the device id changes.
    /// </summary>
    private AttributionRecord? attribution;

    /// <summary>True once the attribution SDK was started.</summary>
    public bool IsStarted => initialised;

    public override void StartUp() => Instance.Init();

    /// <summary>
    /// Only unsubscribes from opened links; the stored texts and the started flag stay as they are,
    /// and ResetState clears those.
    /// </summary>
    public override void Release() => AppLinks.LinkOpened -= HandleDeepLink;

    /// <summary>Starts the attribution SDK once, when the settings hold an app token.</summary>
    public void Init()
    {
        // Without a token nothing is changed, and the flag stays false, so a later call can still
        // start the SDK once the settings hold one.
        if (initialised || !SdkConfig.TryGetValue(AppTokenConfigKey, out var token) || string.IsNullOrEmpty(token))
            return;
        attribution = null;
        attributionText = NoneMarker.Text;
        deepLink = string.IsNullOrEmpty(AppLinks.LaunchUrl) ? NoneMarker.Text : AppLinks.LaunchUrl;
        // deepLink holds the marker text when the app was not launched by a link, so this flag,
        // not deepLink, decides whether there is a link to hand on.
        var launchLinkPending = !string.IsNullOrEmpty(AppLinks.LaunchUrl);
        // Removing first keeps a single subscription even if an earlier attempt subscribed and
        // then failed before the flag was set; removing an absent handler does nothing.
        AppLinks.LinkOpened -= HandleDeepLink;
        AppLinks.LinkOpened += HandleDeepLink;
        var debug = DataPathHelper.DebugMode;
        // Debug mode changes three settings together: sandbox on, verbose log on, and suppressing
        // the log not allowed.
        var config = new AttributionConfig(token, sandbox: debug)
        {
            VerboseLog = debug,
            AllowSuppressLog = !debug,
            SendInBackground = false,
            LaunchDeferredDeeplink = true,
            NeedsCost = true,
            PreinstallTracking = false,
            AdServices = true,
            ReadIdfa = true,
            ReadIdfv = true,
            CoppaCompliant = false,
            LinkMe = false,
            SkanAttribution = true,
            TrackingPrompt = true,
            AttributionChanged = AttributionChangedDelegate,
            DeferredDeeplink = OnDeferredDeeplink,
        };
        // The id is optional; without it the configuration goes to the SDK with this property
        // untouched.
        if (SdkConfig.TryGetValue(FacebookAppIdConfigKey, out var facebookAppId))
            config.FacebookAppId = facebookAppId;
        AttributionSdk.InitSdk(config);
        // The launch link waits until after InitSdk because HandleDeepLink passes it to the SDK as
        // well as to the scripts.
        if (launchLinkPending)
            HandleDeepLink(deepLink);
        // Set only after InitSdk and the launch link went through, so an exception in either
        // leaves Init able to run again.
        initialised = true;
        // A null id is stored as the marker text, so the getters never return null; until an
        // answer arrives they return the marker.
        AttributionSdk.GetGoogleAdId(id => googleAdId = id ?? NoneMarker.Text);
        AttributionSdk.GetAdid(OnAdidReceived);
        AttributionSdk.GetIdfa(id => idfa = id ?? NoneMarker.Text);
        AttributionSdk.GetIdfv(id => idfv = id ?? NoneMarker.Text);
        AttributionSdk.GetAttribution(StoreAttribution);
    }

    /// <summary>Tracks one event; a JSON object of texts gives its callback parameters and, with both the
    /// revenue and the currency member, its revenue.</summary>
    public void RecordEvent(string eventName, string jsonStr)
    {
        if (!initialised)
            return;
        try
        {
            var evt = new AttributionEvent(eventName);
            // No parameters is a normal case: the event is tracked by its name alone.
            if (string.IsNullOrEmpty(jsonStr))
            {
                AttributionSdk.TrackEvent(evt);
                return;
            }
            // The values must be JSON texts: {"revenue":"1.5"} is read, while {"revenue":1.5}
            // throws, and the catch below logs it and the event is not tracked. The JSON text null
            // counts as an empty object.
            var members = JsonSerializer.Deserialize<Dictionary<string, string>>(jsonStr) ?? new Dictionary<string, string>();
            if (members.TryGetValue(RevenueKey, out var revenue) && members.TryGetValue(CurrencyKey, out var currency))
            {
                // Amounts come from the scripts in the invariant form, whatever the device's culture.
                evt.SetRevenue(double.Parse(revenue, NumberStyles.Float, CultureInfo.InvariantCulture), currency);
            }
            // Revenue and currency are not taken out, so they are sent as callback parameters too.
            foreach (var (key, value) in members)
                evt.AddCallbackParameter(key, value);
            AttributionSdk.TrackEvent(evt);
        }
        catch (Exception e)
        {
            AppLogger.Error("The attribution event " + eventName + " was not tracked: " + e);
        }
    }

    /// <summary>The service's attribution callback: keeps the record and tells the scripts.</summary>
    public void AttributionChangedDelegate(AttributionRecord? record)
    {
        // Must come before the posting, which reads attributionText. A null record still notifies
        // the scripts, with the text of the last known record and the marker as referrer.
        StoreAttribution(record);
        NativeDevice.PostNativeEvent(new Dictionary<string, object?>
        {
            [NativeMessageKeys.EventKey] = NativeMessageKeys.AttributionChanged,
            [AttributionKey] = attributionText,
            [FbInstallReferrerKey] = record?.FbInstallReferrer ?? NoneMarker.Text,
        });
    }

    /// <summary>
    /// This link came from the SDK itself, so unlike in HandleDeepLink it is not given back to
    /// ProcessDeeplink.
    /// </summary>
    public void OnDeferredDeeplink(string deeplinkURL) => PostDeepLink(deeplinkURL);

    /// <summary>The attribution text; refreshed in the background once started.</summary>
    public string GetAttribution()
    {
        if (initialised)
        {
            AttributionSdk.GetAdid(OnAdidReceived);
            AttributionSdk.GetAttribution(StoreAttribution);
        }
        // An answer that arrives after this return is seen by the next call.
        return attributionText;
    }

    /// <summary>
    /// Replaces only the stored link: no notification is posted, and the repeat check in
    /// PostDeepLink is not affected.
    /// </summary>
    public void SetAdjustDeepLink(string link)
    {
        if (initialised)
            deepLink = link;
    }

    public string GetAdjustDeepLink() => initialised ? deepLink : NoneMarker.Text;

    public string GetGoogleAdID() => googleAdId;

    /// <summary>
    /// Asks for a fresh id but returns the stored one, which is the new id only if the callback has
    /// already run.
    /// </summary>
    public string GetIdfa()
    {
        if (initialised)
            AttributionSdk.GetIdfa(id => idfa = id ?? NoneMarker.Text);
        return idfa;
    }

    public string GetIdfv()
    {
        if (initialised)
            AttributionSdk.GetIdfv(id => idfv = id ?? NoneMarker.Text);
        return idfv;
    }

    /// <summary>
    /// Serves both the launch link and links opened while running; the SDK gets the link even when
    /// PostDeepLink then drops the notification as a repeat.
    /// </summary>
    private void HandleDeepLink(string link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        AttributionSdk.ProcessDeeplink(link);
        PostDeepLink(link);
    }

    private void PostDeepLink(string link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        // Stored before the repeat check, so a dropped repeat still becomes the current link.
        deepLink = link;
        var now = (float)FrameClock.RealTimeSinceStartup;
        // A dropped repeat does not move the time: a link posted at 10.0 s is dropped at 10.6 s
        // and posted again at 11.1 s. A different link passes at once.
        if (link == lastPostedLink && now - lastPostedTime < DeepLinkRepeatWindow)
            return;
        lastPostedLink = link;
        lastPostedTime = now;
        NativeDevice.PostNativeEvent(new Dictionary<string, object?>
        {
            [NativeMessageKeys.EventKey] = NativeMessageKeys.AdjustDeepLink,
            [DeepLinkKey] = link,
        });
    }

    private void StoreAttribution(AttributionRecord? record)
    {
        // A null answer keeps the earlier record, so attribution once known is not lost.
        if (record is not null)
            attribution = record;
        attributionText = BuildAttributionJson(attribution);
    }

    private void OnAdidReceived(string id)
    {
        deviceId = string.IsNullOrEmpty(id) ? NoneMarker.Text : id;
        // Rebuilt here because the device id and the record arrive separately and in either order;
        // with no record yet the JSON holds only adid.
        attributionText = BuildAttributionJson(attribution);
    }

    private string BuildAttributionJson(AttributionRecord? record)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["adid"] = deviceId };
        if (record is not null)
        {
            map["trackerToken"] = record.TrackerToken;
            map["trackerName"] = record.TrackerName;
            map["network"] = record.Network;
            map["campaign"] = record.Campaign;
            map["adgroup"] = record.Adgroup;
            map["creative"] = record.Creative;
            map["clickLabel"] = record.ClickLabel;
            map["costType"] = record.CostType;
            map["costAmount"] = record.CostAmount;
            map["costCurrency"] = record.CostCurrency;
            map[FbInstallReferrerKey] = record.FbInstallReferrer;
            foreach (var (key, value) in record.JsonResponse)
            {
                // The typed members win; the raw response only fills gaps. With Network "" and a
                // response network of "x" the result is "x", but a Network of "y" stays "y".
                if (!map.TryGetValue(key, out var present) || present is null || present is string { Length: 0 })
                    map[key] = value;
            }
        }
        return JsonSerializer.Serialize(map);
    }

    /// <summary>Back to a fresh wrapper (tests).</summary>
    internal void ResetState()
    {
        Release();
        initialised = false;
        googleAdId = idfa = idfv = deviceId = attributionText = deepLink = lastPostedLink = NoneMarker.Text;
        lastPostedTime = -1f;
        attribution = null;
    }
}
