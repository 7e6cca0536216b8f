using Kv.Engine;
using Kv.Services;
using Kv.Services.Device;

namespace Kv.Client.Sdk;

/// <summary>Static calls of the device-information class: each opens a handle, makes one call and
/// releases the handle, also when the call fails; the failure reaches the caller.</summary>
public static class AndroidNativeDevice
{
    /// <summary>The last settings page asked for.</summary>
    public static string? LastSettingsRequest { get; private set; }

    internal static void ForgetSettingsRequest() => LastSettingsRequest = null;

    public static void InitNativeHelper()
    {
        // The class reports from threads of its own; the receiver takes the reports on the main thread.
        NativeSide.Notify = static json => EngineLoop.Post(() => KvSDKMgr.Instance.AndroidNotifyHandle(json));
        Call(static h => h.Init());
    }

    public static void AddBatteryChangeListen() => Call(static h => h.StartBatteryReports());

    public static void RemoveBattleListen() => Call(static h => h.StopBatteryReports());

    public static void CopyToClipboard(string text) => Call(h => h.CopyToClipboard(text));

    public static string GetTextFromClipboard() => Ask(static h => h.ClipboardText());

    public static bool IsNotifyEnabled() => Ask(static h => h.NotificationsEnabled());

    public static void Jump2Notification() => Call(static h => h.OpenNotificationSettings());

    public static bool IsGpsEnable() => Ask(static h => h.LocationEnabled());

    public static void OpenGPS() => Call(static h => h.OpenLocationSettings());

    public static void OpenSysSetting(string json)
    {
        LastSettingsRequest = json;
        Call(h => h.OpenSystemSettings(json));
    }

    public static void OpenAppDetailsSetting()
    {
        LastSettingsRequest = "app-details";
        Call(static h => h.OpenAppDetails());
    }

    public static string GetIDFA() => Ask(static h => h.AdvertisingId());

    public static long GetFreeDiskSpace() => Ask(static h => h.FreeDiskSpace());

    internal static void Call(Action<DeviceInfoHandle> call)
    {
        using var handle = DeviceInfoClass.Open();
        call(handle);
    }

    internal static T Ask<T>(Func<DeviceInfoHandle, T> call)
    {
        using var handle = DeviceInfoClass.Open();
        return call(handle);
    }
}
