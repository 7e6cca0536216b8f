using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Desktop.Client;

/// <summary>Points the app's version check at the content server named by the environment (the
/// stored address override the update flow reads), so the first scene's root component finds it.</summary>
public static class ClientScene
{
    public const string VersionUrlVariable = "KV_VERSION_URL";
    /// <summary>Starts the override has to last; every start of the desktop host sets it again.</summary>
    private const int OverrideUses = 1000;

    /// <summary>True when the environment names the version file (an http address).</summary>
    public static bool ConfigureFromEnvironment()
    {
        var version = Environment.GetEnvironmentVariable(VersionUrlVariable);
        if (string.IsNullOrEmpty(version) || !Uri.TryCreate(version, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https"))
            return false;
        // The version file is looked up as part1 + part2 + part3 + its fixed name.
        var folder = uri.AbsolutePath[..(uri.AbsolutePath.LastIndexOf('/') + 1)];
        PrefsStore.SetString(AppConst.VersionUrlPart1Key, uri.Scheme + "://");
        PrefsStore.SetString(AppConst.VersionUrlPart2Key, uri.Authority);
        PrefsStore.SetString(AppConst.VersionUrlPart3Key, folder);
        PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, OverrideUses);
        PrefsStore.Save();
        EngineLog.Info("version file: " + version);
        return true;
    }
}
