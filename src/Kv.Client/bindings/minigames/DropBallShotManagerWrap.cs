using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The three-ball drop simulator: single shots, batches, reset and the stopped test.</summary>
[LuaWrapper(typeof(DropBallShotManager), LuaName = "DropBallShotManager", BaseType = typeof(SingletonComponent<DropBallShotManager>),
    Rules = BindingFamilies.Toolkit, Members = ["StartDataTest", "ResetAllBalls", "IsBallStopped"])]
public static partial class DropBallShotManagerWrap { }
