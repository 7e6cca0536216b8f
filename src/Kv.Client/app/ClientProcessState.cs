using Kv.Client.Ui;
using Kv.Client.Update;

namespace Kv.Client.Core.Application;

/// <summary>Forgets what a run of the client left in process-wide state (the root's start-up flags, the
/// package manager, the update flow, caches, configuration), so one process can host several fresh starts.</summary>
internal static class ClientProcessState
{
    public static void Reset()
    {
        KvPokerClient.ResetProcessState();
        KvVersionManager.Packages?.Dispose();
        KvVersionManager.Packages = null;
        KvVersionManager.ResetProcessState();
        HotUpdateFlow.ResetProcessState();
        ServerOverrides.Clear();
        ScriptLimits.Clear();
        UpdateDownloader.ClearInstance();
        UIRoots.ResetRoots();
        LocalizationManager.ClearCache();
        Util.ResetCache();
        LuaFileLoader.DisposeInstance();
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        KvLocalHotfix.isLocalHotfix = false;
    }
}
