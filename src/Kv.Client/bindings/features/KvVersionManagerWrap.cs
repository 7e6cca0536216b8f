using Kv.Client.Update;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>Group downloads, asset loading and the download-data file for the scripts; every
/// function is static.</summary>
[LuaWrapper(typeof(KvVersionManager), LuaName = "KvVersionManager", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["GetDownloadDataPath", "GetDownloadData", "SaveDownloadData", "LoadTexture", "RefreshDownloadStatus",
               "HasGroup", "Download", "StopDownload", "PauseDownload", "ResumeDownload", "IsDownloading",
               "GetDownloadProgress", "GetRealDownloadProgress", "GetDownloadSize", "IsDownloaded", "Contains",
               "ReleaseCachedAssets", "LoadTextAsset", "LoadAudioClip", "LoadAndInstance", "PlayAnimation", "CheckHotUpdateStateInRunTime",
               "LoadBytesAsset", "GroupConfigPath", "Instance"])]
public static partial class KvVersionManagerWrap { }
