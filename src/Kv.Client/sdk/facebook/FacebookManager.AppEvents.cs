/*
 * Reports purchases and app events from the scripts to FBWrapper. Both event methods and the
 * registration event are dropped without any notice until FBWrapper.IsReady, so a caller that
 * needs them counted must wait for that. The JSON overload first turns its parameters into plain
 * texts, while the registration event builds its one-entry dictionary directly.
 */
using System.Text.Json;

namespace Kv.Client.Sdk;

public partial class FacebookManager
{
    public const string CompleteRegistrationEvent = "fb_mobile_complete_registration";
    public const string RegistrationMethodParameter = "fb_registration_method";

    /// <summary>Goes to the service whether or not it is ready.</summary>
    public void FacebookLogPurchase(string _priceCurrency, double _priceAmount, string _packageName) =>
        FBWrapper.RecordPurchase(_priceCurrency, _priceAmount, _packageName);

    /// <summary>A parameter text that is not a JSON object fails before anything is reported.</summary>
    public void FacebookLogAppEvent(string _evtName, double _valToSum, string _paramsMapJson)
    {
        if (!FBWrapper.IsReady)
            return;
        Dictionary<string, object>? parameters = null;
        if (!string.IsNullOrEmpty(_paramsMapJson))
        {
            // Values are read as JsonElement so that numbers and booleans are accepted beside
            // strings, and each becomes text: {"level":3,"map":"a"} gives "3" and "a". The JSON
            // text null leaves parameters null.
            parameters = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(_paramsMapJson)?
                .ToDictionary(p => p.Key, p => (object)(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.ToString()));
        }
        FBWrapper.RecordAppEvent(_evtName, _valToSum, parameters);
    }

    public void FacebookLogAppEvent(double _numGold, string _storeItem)
    {
        if (FBWrapper.IsReady)
            FBWrapper.RecordStoreItemEvent(_numGold, _storeItem);
    }

    public void LogCompleteRegistrationEvent(string registrationMethod)
    {
        if (FBWrapper.IsReady)
            FBWrapper.RecordAppEvent(CompleteRegistrationEvent, 0, new Dictionary<string, object> { [RegistrationMethodParameter] = registrationMethod });
    }
}
