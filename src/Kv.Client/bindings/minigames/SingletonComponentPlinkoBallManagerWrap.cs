using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The shared-instance base of the Plinko manager: its Initialize step and the read-only HasInstance and Instance.</summary>
[LuaWrapper(typeof(SingletonComponent<PlinkoBallManager>), LuaName = "SingletonComponent_PlinkoBallManager", BaseType = typeof(Component),
    Rules = BindingFamilies.Features, Members = ["CallOnCreate", "CallOnAppQuit", "Initialize", "HasInstance", "Instance"], MembersInOrder = true, ReadOnly = ["HasInstance", "Instance"])]
public static partial class SingletonComponentPlinkoBallManagerWrap { }
