using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

/// <summary>The scripts' log file, file and folder checks and uploads; the log folder is write-only.</summary>
[LuaWrapper(typeof(LogFileUtil), LuaName = "LogFileUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["FileDelete", "FileExists", "DirectoryCreate", "DirectoryExist", "Write", "GetFileLength", "SendFileToServer",
               "SendFileSegmentToServer", "LogFolder"])]
public static partial class LogFileUtilWrap { }

/// <summary>The application's running state, platform, frame rate, reachability, URL opening and quit.</summary>
[LuaWrapper(typeof(ApplicationUtil), LuaName = "ApplicationUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["OpenURL", "Quit", "IsPlaying", "GetPlatform", "IsEditor", "TargetFrameRate", "GetReachability"],
    ReadOnly = ["IsPlaying", "GetPlatform", "IsEditor", "GetReachability"])]
public static partial class ApplicationUtilWrap { }

/// <summary>Small JSON key-value files in the data folder, version comparison, escaping, digests.</summary>
[LuaWrapper(typeof(FileStore), LuaName = "FileStore", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["SaveToFile", "GetByFile", "DelByFile", "CompareVersion", "EscapeURL", "GetPlayerInfo", "SavePlayerInfo", "CreateMD5Hash"])]
public static partial class FileStoreWrap { }
