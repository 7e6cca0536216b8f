using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

public partial class KvSDKMgr
{
    /// <summary>The phone side's settings live under their own prefix: a message from outside can set
    /// those and never one of the app's own keys.</summary>
    public const string NativeSettingsPrefix = "native.";

    /// <summary>Stores the text pairs of a JSON object among the phone side's settings; a text that does
    /// not parse throws before anything is stored.</summary>
    public void SaveSettings(string jsonStr)
    {
        var pairs = JsonSerializer.Deserialize<Dictionary<string, string>>(jsonStr ?? throw new ArgumentNullException(nameof(jsonStr)));
        if (pairs is null)
            return;
        foreach (var (key, value) in pairs)
        {
            if (!string.IsNullOrEmpty(key))
                PrefsStore.SetString(NativeSettingsPrefix + key, value ?? string.Empty);
        }
    }

    public void AndroidLog(string text) => EngineLog.Info("[native] " + text);

    public void AndroidDebugLog(string text) => EngineLog.Info("[native debug] " + text);

    public void AndroidWarningLog(string text) => EngineLog.Warning("[native warning] " + text);

    public void AndroidErrorLog(string text) => EngineLog.Error("[native error] " + text);

    /// <summary>Accepted from the phone side and ignored.</summary>
    public void AndroidIntMessage(int value)
    {
    }
}
