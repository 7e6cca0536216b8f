using System.Text.Json;
using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Device features reached from the native code: native events raised by the app itself,
/// the system settings page.</summary>
public static class NativeDevice
{
    private const string SettingKey = "action";
    private const string SettingValue = "wireless";

    /// <summary>Delivers the dictionary as a native JSON event, as if it came from the platform side.</summary>
    public static void PostNativeEvent(IReadOnlyDictionary<string, object?>? values)
    {
        try
        {
            if (values is null)
            {
                EngineLog.Warning("A native event without values was dropped");
                return;
            }
            if (!values.ContainsKey(NativeMessageKeys.EventName))
            {
                EngineLog.Warning("A native event without an event name was dropped");
                return;
            }
            var receiver = KvSDKMgr.Instance;
            receiver.AndroidNotifyHandle(JsonSerializer.Serialize(values));
        }
        catch (Exception e)
        {
            EngineLog.Warning("A native event could not be delivered: " + e.Message);
        }
    }

    /// <summary>Opens the system's network settings (Android only).</summary>
    public static void OpenSysSetting()
    {
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { [SettingKey] = SettingValue });
            AndroidNativeDevice.OpenSysSetting(json);
        }
        catch (Exception e)
        {
            Core.AppLogger.Error("The system settings could not be opened: " + e.Message);
        }
    }
}
