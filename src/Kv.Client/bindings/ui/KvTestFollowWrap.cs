using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the follower's target and offset.</summary>
[LuaWrapper(typeof(KvTestFollow), LuaName = "KvTestFollow", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["Target", "Offset"])]
public static partial class KvTestFollowWrap { }
