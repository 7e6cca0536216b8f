using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

/// <summary>Texts, images and video files by URL for the scripts; the results come back through the
/// Lua download callbacks.</summary>
[LuaWrapper(typeof(DownloadManager), LuaName = "DownloadManager", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["DownloadText", "DownloadTexture", "DownloadMP4", "SetTextureFromCache", "RemoveDownloadCoroutine", "Instance"])]
public static partial class DownloadManagerWrap { }
