using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

[LuaWrapper(typeof(AudioClipUtil), LuaName = "AudioClipUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["GetLength"])]
public static partial class AudioClipUtilWrap { }

[LuaWrapper(typeof(ImageUtil), LuaName = "ImageUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["EncodeToJPG"])]
public static partial class ImageUtilWrap { }

[LuaWrapper(typeof(AnimationSpeedUtil), LuaName = "AnimationSpeedUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["SetAnimationSpeed"])]
public static partial class AnimationSpeedUtilWrap { }

/// <summary>The container export as the scripts call it.</summary>
[LuaWrapper(typeof(UIContainerUtil), LuaName = "UIContainerUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["KvUIContainer_FillProperty", "UIContainer_FillProperty"])]
public static partial class UIContainerUtilWrap { }

[LuaWrapper(typeof(BitOps), LuaName = "BitOps", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = [])]
public static partial class BitOpsWrap { }

[LuaWrapper(typeof(DateFormat), LuaName = "DateFormat", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["TimeStamp2YMD", "TimeStamp2ShortDate", "GetMonthNames"])]
public static partial class DateFormatWrap { }

[LuaWrapper(typeof(DataPathHelper), LuaName = "DataPathHelper", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["DebugMode", "AppAssetsName", "GetPath"], Rename = ["AppAssetsName=AssetFolderName", "GetPath=DataPath"])]
public static partial class DataPathHelperWrap { }

/// <summary>The app's folders and the version-file address; every variable is read anew each time.</summary>
[LuaWrapper(typeof(Util), LuaName = "Util", BaseType = typeof(object), Rules = BindingFamilies.Toolkit, Constructor = true,
    Members = ["AppContentPath", "GetDataPath", "GetVersionFileUrl", "GetDataSubPath", "GetContentSubPath", "GetDataPathAlias",
               "GetCachePath", "GetCacheSubPath"])]
public static partial class UtilWrap { }

/// <summary>The build's channel record.</summary>
[LuaWrapper(typeof(KvChannelData), LuaName = "KvChannelData", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["ToString", "ChannelID", "Version", "Branch", "Svn", "ModuleCtl", "AppName"])]
public static partial class KvChannelDataWrap { }

/// <summary>The stored-settings keys shared with the native start-up.</summary>
[LuaWrapper(typeof(PrefKeys), LuaName = "PrefKeys", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["SvnVersionKey", "SecondKey", "ThirdKey"])]
public static partial class PrefKeysWrap { }

/// <summary>The resource names of the native panels and templates.</summary>
[LuaWrapper(typeof(AppConstExtra), LuaName = "AppConstExtra", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["StartPanelName", "TipsViewPath", "NetDetectionViewPath"])]
public static partial class AppConstExtraWrap { }
