using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>A Plinko ball: the reward value the scripts gave its shot.</summary>
[LuaWrapper(typeof(KvPlinkoBallItem), LuaName = "KvPlinkoBallItem", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["GetRewardNum"])]
public static partial class KvPlinkoBallItemWrap { }
