using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The shared-instance base of the Pinko manager: its Initialize step and the read-only HasInstance and Instance.</summary>
[LuaWrapper(typeof(SingletonComponent<PinkoBallManager>), LuaName = "SingletonComponent_PinkoBallManager", BaseType = typeof(Component),
    Rules = BindingFamilies.Features, Members = ["Initialize", "HasInstance", "Instance"], ReadOnly = ["HasInstance", "Instance"])]
public static partial class SingletonComponentPinkoBallManagerWrap { }
