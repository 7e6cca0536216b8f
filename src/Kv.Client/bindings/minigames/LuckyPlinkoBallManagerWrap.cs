using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>Drops the Lucky Plinko ball with a launch impulse and a second impulse.</summary>
[LuaWrapper(typeof(LuckyPlinkoBallManager), LuaName = "LuckyPlinkoBallManager", BaseType = typeof(SingletonComponent<LuckyPlinkoBallManager>),
    Rules = BindingFamilies.Toolkit, Members = ["ShotBall"])]
public static partial class LuckyPlinkoBallManagerWrap { }
