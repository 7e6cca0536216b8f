using Kv.Client.Sdk;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.SdkClasses;

/// <summary>Facebook for the scripts; every answer comes back as a native event.</summary>
[LuaWrapper(typeof(FacebookManager), LuaName = "FacebookManager", BaseType = typeof(SDKSingletonBase<FacebookManager>), Rules = BindingFamilies.Toolkit,
    Constructor = true, MembersInOrder = true,
    Members = ["FacebookLogin", "FacebookPostToWall", "FacebookUploadImage", "FacebookShareWithFriends", "FacebookLogout", "FacebookLogPurchase",
               "FacebookLogAppEvent(string,double,string)", "LogCompleteRegistrationEvent", "FacebookDeferredAppLinkData", "FacebookImageShare",
               "FacebookLocalImageShare", "FacebookVideoShare", "SetFacebookAdvertiserTracking"])]
public static partial class FacebookManagerWrap { }

/// <summary>Push messaging: topics, the device registration, the country, the setting and the token.</summary>
[LuaWrapper(typeof(FirebaseMessageUtil), LuaName = "FirebaseMessageUtil", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Members = ["EquipmentPost", "SubscribeTopic", "GetToUpperCountry", "ConfigValue", "Token", "Instance"], ReadOnly = ["Instance"],
    Rename = ["ConfigValue=" + FirebaseMessageUtil.MessagingConfigKey, "Token=pushToken"])]
public static partial class FirebaseMessageUtilWrap { }

/// <summary>Analytics and short links.</summary>
[LuaWrapper(typeof(FirebaseUtils), LuaName = "FirebaseUtils", BaseType = typeof(SDKSingletonBase<FirebaseUtils>), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["CreateAndDisplayShortLinkAsync(string)", "FirebaseLoginEvent", "FirebaseSignUpEvent", "LogEvent", "FirebaseCharge", "SetUserId"])]
public static partial class FirebaseUtilsWrap { }

/// <summary>Store billing through the phone's billing bridge.</summary>
[LuaWrapper(typeof(NativeIAPManager), LuaName = "NativeIAPManager", BaseType = typeof(SDKSingletonBase<NativeIAPManager>), Rules = BindingFamilies.Toolkit,
    Constructor = true, MembersInOrder = true,
    Members = ["IAPInit", "IAPList", "PurchaseClicked", "ConfirmPendingPurchase", "IAPPay", "IAPVivoPay", "ConsumeProduct", "QueryPurchases",
               "RefreshLocalPurchases"])]
public static partial class NativeIAPManagerWrap { }

/// <summary>Sign in with Apple.</summary>
[LuaWrapper(typeof(AppleToolkit), LuaName = "AppleToolkit", BaseType = typeof(object), Rules = BindingFamilies.Toolkit, Constructor = true,
    Members = ["IsSupportSignIn", "Login", "Instance"], ReadOnly = ["Instance"])]
public static partial class AppleToolkitWrap { }
