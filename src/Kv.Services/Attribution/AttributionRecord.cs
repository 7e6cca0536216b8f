/*
 * Carries data between the app and AttributionSdk: a config goes in through InitSdk and events
 * through TrackEvent, and records come back through GetAttribution or the AttributionChanged
 * callback. The SDK keeps references, not copies, so changing a config or event after handing it
 * over also changes what the SDK's readers see.
 */
namespace Kv.Services.Attribution;

/// <summary>The attribution the simulated service reports.</summary>
public sealed class AttributionRecord
{
    public string? TrackerToken { get; init; }
    public string? TrackerName { get; init; }
    public string? Network { get; init; }
    public string? Campaign { get; init; }
    public string? Adgroup { get; init; }
    public string? Creative { get; init; }
    public string? ClickLabel { get; init; }
    public string? CostType { get; init; }
    public double? CostAmount { get; init; }
    public string? CostCurrency { get; init; }
    public string? FbInstallReferrer { get; init; }

    /// <summary>The service's raw answer, members in its order.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> JsonResponse { get; init; } = [];
}

/// <summary>One tracked event as the service received it.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string token) => Token = token;

    public string Token { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    /// <summary>
    /// A list of pairs rather than a dictionary, so a key added twice keeps both values, in call
    /// order.
    /// </summary>
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();

    /// <summary>
    /// Sets both values together and replaces earlier ones: 2 USD followed by 5 EUR leaves 5 EUR,
    /// not a sum.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key, value));
}

/// <summary>How the app configures the simulated service.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, bool sandbox)
    {
        AppToken = appToken;
        Sandbox = sandbox;
    }

    public string AppToken { get; }
    public bool Sandbox { get; }
    public bool VerboseLog { get; set; }
    public bool AllowSuppressLog { get; set; }
    public bool SendInBackground { get; set; }
    public bool LaunchDeferredDeeplink { get; set; }
    public bool NeedsCost { get; set; }
    public bool PreinstallTracking { get; set; }
    public bool AdServices { get; set; }
    public bool ReadIdfa { get; set; }
    public bool ReadIdfv { get; set; }
    public bool CoppaCompliant { get; set; }
    public bool LinkMe { get; set; }
    public bool SkanAttribution { get; set; }
    public bool TrackingPrompt { get; set; }
    public string? FacebookAppId { get; set; }
    /// <summary>
    /// Picked up when a change is simulated, so a handler replaced during the answer delay still
    /// gets that call. It receives null when null was reported, even though AttributionSdk.Current
    /// then keeps its previous record.
    /// </summary>
    public Action<AttributionRecord?>? AttributionChanged { get; set; }
    public Action<string>? DeferredDeeplink { get; set; }
}
