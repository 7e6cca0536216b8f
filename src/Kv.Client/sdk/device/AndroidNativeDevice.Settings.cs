/*
 * Remembers the last settings page asked for, as the caller's JSON or the fixed text
 * "app-details", until ForgetSettingsRequest clears it.
 */
using Kv.Engine;

namespace Kv.Client.Sdk;

public static partial class AndroidNativeDevice
{
    /// <summary>The last settings page asked for (the desktop has none to open).</summary>
    public static string? LastSettingsRequest { get; private set; }

    internal static void ForgetSettingsRequest() => LastSettingsRequest = null;

    public static void OpenSysSetting(string json)
    {
        // Stored before the platform check, so the request can be read back on every platform.
        LastSettingsRequest = json;
        if (!App.IsAndroid)
            EngineLog.Info("No system settings page on this platform");
    }

    public static void OpenAppDetailsSetting()
    {
        LastSettingsRequest = "app-details";
        if (!App.IsAndroid)
            EngineLog.Info("No app details page on this platform");
    }
}
