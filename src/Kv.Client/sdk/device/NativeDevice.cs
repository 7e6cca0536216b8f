using System.Buffers;
using System.Text;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Device features for the scripts and the app: battery reports, clipboard, notification and
/// location switches, settings pages, the advertising id, free disk space, vibration, a device text, and
/// the posting of the app's own native notifications.</summary>
public sealed class NativeDevice
{
    private const string SettingKey = "action";
    private const string SettingValue = "wireless";
    private const string SystemInfoSeparator = " / ";
    // The scripts read the text as one line.
    private const string SystemInfoFilter = "\n";

    public static void AddBatteryChangeListen() => AndroidNativeDevice.AddBatteryChangeListen();

    public static void RemoveBattleListen() => AndroidNativeDevice.RemoveBattleListen();

    public static string GetContact() => NoneMarker.Text;

    public static void OpenPhoneMessage(string number, string content)
    {
    }

    public static void Vibrate() => Handheld.Vibrate();

    public static string GetSystemInfo() =>
        (App.Device.DeviceModel + SystemInfoSeparator + App.Device.OperatingSystem).Replace(SystemInfoFilter, NoneMarker.Text, StringComparison.Ordinal);

    public static void CopyToClipboard(string text) => AndroidNativeDevice.CopyToClipboard(text);

    public static string GetTextFromClipboard() => AndroidNativeDevice.GetTextFromClipboard();

    public static bool IsNotifyEnabled() => AndroidNativeDevice.IsNotifyEnabled();

    public static void Jump2Notification() => AndroidNativeDevice.Jump2Notification();

    public static bool IsGpsEnable() => AndroidNativeDevice.IsGpsEnable();

    public static void OpenGPS() => AndroidNativeDevice.OpenGPS();

    public static void OpenAppDetailsSetting() => AndroidNativeDevice.OpenAppDetailsSetting();

    public static string GetIDFA() => AndroidNativeDevice.GetIDFA();

    /// <summary>The device id is the advertising id.</summary>
    public static string GetUUID() => AndroidNativeDevice.GetIDFA();

    public static long GetFreeDiskSpace()
    {
        AppLogger.Warning("Free disk space asked for");
        return AndroidNativeDevice.GetFreeDiskSpace();
    }

    public static void SetPersistentText(string key, string value)
    {
    }

    public static string? GetPersistentText(string key) => null;

    public static void DeletePersistentText(string key)
    {
    }

    /// <summary>Delivers the map as a native JSON notification, as if it came from the platform side.</summary>
    public static void PostNativeEvent(IReadOnlyDictionary<string, object?>? values)
    {
        try
        {
            if (values is null)
            {
                EngineLog.Warning("A native event without values was dropped");
                return;
            }
            var receiver = KvSDKMgr.Instance;
            if (!values.ContainsKey(NativeMessageKeys.EventKey))
            {
                EngineLog.Warning("A native event without its event key was dropped");
                return;
            }
            receiver.AndroidNotifyHandle(ToJson(values));
        }
        catch (Exception e)
        {
            EngineLog.Warning("A native event could not be delivered: " + e.Message);
        }
    }

    /// <summary>The map as the serializer writes it. Texts, numbers and switches are written directly: the
    /// serializer's reflection set-up for an object-valued map costs the first event, at start-up, milliseconds.</summary>
    internal static string ToJson(IReadOnlyDictionary<string, object?> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case null: writer.WriteNullValue(); break;
                    case string text: writer.WriteStringValue(text); break;
                    case bool flag: writer.WriteBooleanValue(flag); break;
                    case int number: writer.WriteNumberValue(number); break;
                    case long number: writer.WriteNumberValue(number); break;
                    case double number: writer.WriteNumberValue(number); break;
                    case float number: writer.WriteNumberValue(number); break;
                    default: JsonSerializer.Serialize(writer, value, value.GetType()); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Opens the system's network settings page.</summary>
    public static void OpenSysSetting()
    {
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { [SettingKey] = SettingValue });
            AndroidNativeDevice.OpenSysSetting(json);
        }
        catch (Exception e)
        {
            AppLogger.Error("The system settings could not be opened: " + e.Message);
        }
    }
}
