using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The Lucky Plinko drop simulator: batches and single drops at a chosen speed.</summary>
[LuaWrapper(typeof(LuckyPlinkoBallTestManager), LuaName = "LuckyPlinkoBallTestManager", BaseType = typeof(SingletonComponent<LuckyPlinkoBallTestManager>),
    Rules = BindingFamilies.Toolkit,
    Members = ["StartDataTest", "StopTest", "ParseLaunchConfigFromString", "GetResult", "Initialize", "ball"])]
public static partial class LuckyPlinkoBallTestManagerWrap { }
