/*
 * Holds the messaging state in one shared instance and connects it to the Firebase service.
 * StartMessaging attaches the event handlers, reads the setting and requests the token;
 * FirebaseUtils calls it and then sets ready, which EquipmentPost and SubscribeTopic require. Both
 * of these parse their JSON, run it through CheckRequiredParams, and only then start background
 * work whose outcome is not returned to the caller. Token is filled from two sides: by the answer
 * to GetTokenAsync and by later token events.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Firebase;

namespace Kv.Client.Sdk;

/// <summary>Push messaging for the scripts: the registration token, topic subscription, the device POST to
/// the scripts' own server, and the device's country.</summary>
public sealed class FirebaseMessageUtil
{
    /// <summary>The SDK setting read at messaging start; the scripts see it under the same name.</summary>
    public const string MessagingConfigKey = "firebaseMessageConfig";
    public const string DefaultCountry = "US";
    private const string MissingMapMessage = "no parameters were given";
    private const string MissingPrefix = "empty parameters: ";
    private const string Separator = ", ";

    private static FirebaseMessageUtil? instance;

    /// <summary>
    /// Set by FirebaseUtils.StartServices after StartMessaging has returned, and cleared by
    /// FirebaseUtils.ResetProcessState. It does not mean that Token has arrived, since the token
    /// request may still be running.
    /// </summary>
    public bool ready;

    /// <summary>The SDK setting under <see cref="MessagingConfigKey"/>.</summary>
    public string? ConfigValue;

    /// <summary>The latest registration token.</summary>
    public string? Token;

    private FirebaseMessageUtil()
    {
    }

    public static FirebaseMessageUtil Instance => instance ??= new FirebaseMessageUtil();

    public void EquipmentPost(string url, string jsonData)
    {
        if (!ready)
        {
            AppLogger.Warning("Messaging has not started; the device is not registered");
            return;
        }
        // The members must be texts or null; a number such as {"id":5} throws a JsonException to
        // the caller. The JSON text null gives a null map, which the check below refuses.
        var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(jsonData);
        var (ok, message) = CheckRequiredParams(map?.ToDictionary(p => (object)p.Key, p => (object?)p.Value));
        if (!ok)
        {
            AppLogger.Warning("The device is not registered, " + message);
            return;
        }
        CoroutineManager.Run(PostDeviceTask(url, jsonData));
    }

    private static IEnumerator PostDeviceTask(string url, string jsonData)
    {
        // The using spans the yield, so the request stays alive until IsDone and is disposed when
        // the coroutine runs on to its end. The answer is not inspected.
        using var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonData), "application/json");
        request.Send();
        yield return Wait.Until(() => request.IsDone);
    }

    public void SubscribeTopic(string topicJsonStr)
    {
        if (!ready)
        {
            AppLogger.Warning("Messaging has not started; no topic is subscribed to");
            return;
        }
        var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(topicJsonStr);
        var (ok, message) = CheckRequiredParams(map?.ToDictionary(p => (object)p.Key, p => (object?)p.Value));
        if (!ok)
        {
            AppLogger.Warning("No topic is subscribed to, " + message);
            return;
        }
        // Only the values are topic names; the keys serve just to name empty entries in the
        // warning. With {"a":"news","b":"sale"} two subscriptions start, and one failing does not
        // stop the other.
        foreach (var topic in map!.Values)
        {
            // The continuation runs on a pool thread, so the warning is handed to the main loop
            // through EngineLoop.Post.
            FirebaseMessaging.SubscribeAsync(topic!).ContinueWith(task => EngineLoop.Post(() =>
            {
                if (!task.IsCompletedSuccessfully)
                    AppLogger.Warning("A topic subscription failed: " + task.Exception?.GetBaseException().Message);
            }), TaskScheduler.Default);
        }
    }

    public string GetToUpperCountry()
    {
        try
        {
            var country = AndroidNativeDevice.Ask(static h => h.CountryCode());
            // The device's text is returned as it comes, without a change of case. A null or empty
            // answer and a failed call both give DefaultCountry, so the caller always gets a
            // usable text.
            return string.IsNullOrEmpty(country) ? DefaultCountry : country;
        }
        catch (Exception e)
        {
            AppLogger.Warning("The country could not be read: " + e.Message);
            return DefaultCountry;
        }
    }

    public static void StartMessaging()
    {
        // Removing a handler that is not attached does nothing, so each removal before its
        // addition keeps one subscription even when StartMessaging runs again. Otherwise one
        // message would raise the handler twice.
        FirebaseMessaging.MessageReceived -= OnMessage;
        FirebaseMessaging.MessageReceived += OnMessage;
        FirebaseMessaging.TokenReceived -= OnToken;
        FirebaseMessaging.TokenReceived += OnToken;
        // A missing setting is only warned about: ConfigValue takes whatever TryGetValue left in
        // config, and the token is still requested.
        if (!SdkConfig.TryGetValue(MessagingConfigKey, out var config))
            AppLogger.Warning("The SDK settings have no " + MessagingConfigKey);
        Instance.ConfigValue = config;
        FirebaseMessaging.GetTokenAsync().ContinueWith(task => EngineLoop.Post(() =>
        {
            if (task.IsCompletedSuccessfully)
                Instance.Token = task.Result;
            else
                AppLogger.Error("No messaging token: " + task.Exception?.GetBaseException().Message);
        }), TaskScheduler.Default);
    }

    public static void StopMessaging()
    {
        FirebaseMessaging.MessageReceived -= OnMessage;
        FirebaseMessaging.TokenReceived -= OnToken;
    }

    private static void OnMessage(IReadOnlyDictionary<string, string> data)
    {
    }

    // May run on the service's thread: it only stores the text.
    private static void OnToken(string token) => Instance.Token = token;

    /// <summary>
    /// Fails on a null map or on any null or empty value and lists the keys at fault:
    /// {"a":"","b":"x","c":null} gives "empty parameters: a, c". An empty map passes, as it has no
    /// empty value.
    /// </summary>
    public static (bool Success, string? Message) CheckRequiredParams(IDictionary<object, object?>? map)
    {
        if (map is null)
            return (false, MissingMapMessage);
        var empty = map.Where(p => IsEmptyValue(p.Value)).Select(p => p.Key.ToString()).ToList();
        return empty.Count == 0 ? (true, null) : (false, MissingPrefix + string.Join(Separator, empty));
    }

    /// <summary>
    /// Only null and the zero-length string count as empty. A text of spaces, the number 0 and
    /// false are all accepted as values.
    /// </summary>
    public static bool IsEmptyValue(object? value) => value is null || value is string { Length: 0 };

    /// <summary>
    /// Follows the UI culture of the current thread without its region, so en-GB gives "en".
    /// </summary>
    public static string GetLanguageCode() => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName.ToLowerInvariant();
}
