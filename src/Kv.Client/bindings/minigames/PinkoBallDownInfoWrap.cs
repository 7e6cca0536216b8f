using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The Pinko landing record: scripts can make an empty one, print it and pass it on; no members.</summary>
[LuaWrapper(typeof(KvPinkoBallItem.PinkoBallDownInfo), LuaName = "PinkoBallDownInfo", BaseType = typeof(object),
    Rules = BindingFamilies.Toolkit, Constructor = true, Members = [])]
public static partial class PinkoBallDownInfoWrap { }
