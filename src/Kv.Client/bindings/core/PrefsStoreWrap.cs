using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

/// <summary>The stored settings for the scripts, under the app's key prefix.</summary>
[LuaWrapper(typeof(PrefsStore), LuaName = "PrefsStore", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Constructor = true,
    Members = ["DeleteAll", "DeleteKey", "GetFloat", "GetInt", "GetString", "SetFloat", "SetInt", "SetString", "HasKey", "Save"])]
public static partial class PrefsStoreWrap { }
