using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The UI roots (read-only variables) and the closing of panels.</summary>
[LuaWrapper(typeof(UIRoots), LuaName = "UIRoots", BaseType = typeof(object), Rules = BindingFamilies.Effects, Constructor = true,
    Members = ["ClosePanel", "UIRoot", "SecondRoot", "RootChildObject", "UICameraObject", "NamedObjectD", "NamedObjectE"])]
public static partial class UIRootsWrap { }

/// <summary>Language choice and localized label texts.</summary>
[LuaWrapper(typeof(LocalizationManager), LuaName = "LocalizationManager", BaseType = typeof(object), Rules = BindingFamilies.Effects,
    Constructor = true,
    Members = ["ChangeGameObjectLanuage", "FindLableInfoByPath", "ReadLanguageLabelInfo", "GetCSLocalizableText",
               "GetPlayerLanguageShort", "GetSupportLanguage", "GetCommonLanguage", "GetSystemLanguageShort", "FindLanguageShort"])]
public static partial class LocalizationManagerWrap { }

/// <summary>Reachability checks and the network-detection panel.</summary>
[LuaWrapper(typeof(NetworkDetection), LuaName = "NetworkDetection", BaseType = typeof(object), Rules = BindingFamilies.Effects,
    Constructor = true, Members = ["OpenNetworkDetection", "IsConnectedNetwork", "IsWifi"])]
public static partial class NetworkDetectionWrap { }

/// <summary>The 42 tween starters; the path-tween helpers under the names the scripts use.</summary>
[LuaWrapper(typeof(TweenTools), LuaName = "TweenTools", BaseType = typeof(object), Rules = BindingFamilies.Effects, Constructor = true,
    Exclude = ["pathPoints"],
    Rename = ["AddITweenPathPoint=AddPathTweenPoint", "ClearITweenPathPoint=ClearPathTweenPoints", "AddITweenMove=AddPathTweenMove",
              "AddITweenRotateAdd=AddPathTweenRotateAdd", "iTweenStop=StopPathTweens"])]
public static partial class TweenToolsWrap { }
