using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The shared-instance base of the three-ball drop simulator.</summary>
[LuaWrapper(typeof(SingletonComponent<DropBallShotManager>), LuaName = "SingletonComponent_DropBallShotManager", BaseType = typeof(Component),
    Rules = BindingFamilies.Features, Members = ["CallOnCreate", "CallOnAppQuit", "Initialize", "HasInstance", "Instance"], MembersInOrder = true, ReadOnly = ["HasInstance", "Instance"])]
public static partial class SingletonComponentDropBallShotManagerWrap { }
