using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>Launches, the ball count, the recharge power and the launch points of the Plinko board.</summary>
[LuaWrapper(typeof(PlinkoBallManager), LuaName = "PlinkoBallManager", BaseType = typeof(SingletonComponent<PlinkoBallManager>),
    Rules = BindingFamilies.Features,
    Members = ["ShotPlinkoBallWithParam", "SetCurGameBallNum", "SetUnitRechargeValue", "AddRechargePower", "SetRechargeValue",
               "SetCanRechargeState", "HasRunningBall", "shotPosList", "RechargeValue"])]
public static partial class PlinkoBallManagerWrap { }
