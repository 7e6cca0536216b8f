using Kv.Client.Sdk;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The SDK wrappers' singleton base, one class per wrapper: the lazily created instance.</summary>
[LuaWrapper(typeof(SDKSingletonBase<FirebaseUtils>), LuaName = "SDKSingletonBase_FirebaseUtils", BaseType = typeof(object),
    Rules = BindingFamilies.Features, Members = ["Instance"], ReadOnly = ["Instance"])]
public static partial class SDKSingletonBaseFirebaseUtilsWrap { }

[LuaWrapper(typeof(SDKSingletonBase<FacebookManager>), LuaName = "SDKSingletonBase_FacebookManager", BaseType = typeof(object),
    Rules = BindingFamilies.Features, Members = ["Instance"], ReadOnly = ["Instance"])]
public static partial class SDKSingletonBaseFacebookManagerWrap { }

[LuaWrapper(typeof(SDKSingletonBase<AdjustHelper>), LuaName = "SDKSingletonBase_AdjustHelper", BaseType = typeof(object),
    Rules = BindingFamilies.Features, Members = ["Instance"], ReadOnly = ["Instance"])]
public static partial class SDKSingletonBaseAdjustHelperWrap { }

[LuaWrapper(typeof(SDKSingletonBase<NativeIAPManager>), LuaName = "SDKSingletonBase_NativeIAPManager", BaseType = typeof(object),
    Rules = BindingFamilies.Features, Members = ["Instance"], ReadOnly = ["Instance"])]
public static partial class SDKSingletonBaseNativeIAPManagerWrap { }
