using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The version record's two script-visible fields.</summary>
[LuaWrapper(typeof(HotUpdateData), LuaName = "HotUpdateData", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["Version", "ServerURL"])]
public static partial class HotUpdateDataWrap { }
