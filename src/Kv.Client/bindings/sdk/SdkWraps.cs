using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.SdkClasses;

/// <summary>The ad manager: start, placements, readiness and shows; outcomes come as native events.</summary>
[LuaWrapper(typeof(TopOnToolKit), LuaName = "TopOnToolKit", BaseType = typeof(object), Rules = BindingFamilies.Features, Constructor = true,
    Members = ["Init", "AddAutoLoadRewardAdPlacementID", "HasAdReady", "EntryScenario", "ShowRewardedVideo(string)",
               "AddAutoLoadInterstitialAdPlacementID", "HasInterstitialAdReady", "ShowInterstitialAd(string)"])]
public static partial class TopOnToolKitWrap { }

/// <summary>Device facts and switches for the scripts.</summary>
[LuaWrapper(typeof(NativeDevice), LuaName = "NativeDevice", BaseType = typeof(object), Rules = BindingFamilies.Features, Constructor = true,
    Members = ["AddBatteryChangeListen", "RemoveBattleListen", "GetContact", "OpenPhoneMessage", "Vibrate", "GetSystemInfo",
               "CopyToClipboard", "GetTextFromClipboard", "IsNotifyEnabled", "Jump2Notification", "IsGpsEnable", "OpenGPS",
               "OpenSysSetting", "OpenAppDetailsSetting", "GetIDFA", "GetUUID", "GetFreeDiskSpace"])]
public static partial class NativeDeviceWrap { }

/// <summary>The channel SDK facade.</summary>
[LuaWrapper(typeof(SDKUtils), LuaName = "SDKUtils", BaseType = typeof(object), Rules = BindingFamilies.Features, Constructor = true,
    Members = ["InitSDK", "Login", "Logout", "ExitGame", "ShareBySystem", "ShareToApp", "CustomShare", "Contact",
               "RequestGameSupportTicket", "GotoScorePage", "GetProductDetail", "IsInstalled"], MembersInOrder = true)]
public static partial class SDKUtilsWrap { }

/// <summary>The receiver of native events: the scripts register their listener ids per event type.</summary>
[LuaWrapper(typeof(KvSDKMgr), LuaName = "KvSDKMgr", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit,
    Members = ["RegisterOperateType", "RemoveOperateType", "AndroidNotifyHandle", "Instance"])]
public static partial class KvSDKMgrWrap { }

/// <summary>Google sign-in and sign-out on the phone side.</summary>
[LuaWrapper(typeof(GoogleSignIn), LuaName = "GoogleSignIn", BaseType = typeof(object), Rules = BindingFamilies.Toolkit, Constructor = true,
    Members = ["GoogleLogin", "GoogleLogout"])]
public static partial class GoogleSignInWrap { }

/// <summary>The store's in-app review.</summary>
[LuaWrapper(typeof(InAppReviewManager), LuaName = "InAppReviewManager", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit,
    Members = ["GetInstance", "OpenReview"])]
public static partial class InAppReviewManagerWrap { }

/// <summary>The native toolkit: screenshots, pictures, device codes, the safe area and opening a URL; results
/// that come later arrive as native events.</summary>
[LuaWrapper(typeof(NativeToolkit), LuaName = "NativeToolkit", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Features,
    Members = ["SaveScreenshot", "PickImage", "TakeCameraShot", "GetCountryCode", "GetLanguageCode", "GameInfoInit", "GetAPILevel",
               "OpenURL", "GetSafeArea", "Instance"], MembersInOrder = true)]
public static partial class NativeToolkitWrap { }

/// <summary>The location service: one request for the position, its status text; its instance comes through its singleton base.</summary>
[LuaWrapper(typeof(GpsLocationServer), LuaName = "GpsLocationServer", BaseType = typeof(SingletonComponent<GpsLocationServer>),
    Rules = BindingFamilies.Toolkit, Members = ["Initialize", "StartGPS", "StopGPS", "StartGPSCoroutine", "gps_info"], MembersInOrder = true)]
public static partial class GpsLocationServerWrap { }

/// <summary>The location service's singleton base.</summary>
[LuaWrapper(typeof(SingletonComponent<GpsLocationServer>), LuaName = "SingletonComponentGpsLocationServer", BaseType = typeof(Kv.Engine.Behaviour),
    Rules = BindingFamilies.Features, Members = ["CallOnCreate", "CallOnAppQuit", "Initialize", "HasInstance", "Instance"], MembersInOrder = true)]
public static partial class SingletonComponentGpsLocationServerWrap { }

/// <summary>Attribution: events, deep links and the cached identifiers; its shared instance comes through its SDK base.</summary>
[LuaWrapper(typeof(AdjustHelper), LuaName = "AdjustHelper", BaseType = typeof(SDKSingletonBase<AdjustHelper>), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["Init", "RecordEvent", "AttributionChangedDelegate", "OnDeferredDeeplink", "GetAttribution",
               "SetAdjustDeepLink", "GetAdjustDeepLink", "GetGoogleAdID", "GetIdfa", "GetIdfv"], MembersInOrder = true)]
public static partial class AdjustHelperWrap { }
