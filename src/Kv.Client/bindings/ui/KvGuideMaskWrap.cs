using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the guide mask's show and reset.</summary>
[LuaWrapper(typeof(KvGuideMask), LuaName = "KvGuideMask", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["ShowMask", "ResetMask"])]
public static partial class KvGuideMaskWrap { }
