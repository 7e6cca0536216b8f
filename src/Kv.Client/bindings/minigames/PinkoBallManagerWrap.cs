using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>Launches, the ball count, the recharge power and the board state of the Pinko board.</summary>
[LuaWrapper(typeof(PinkoBallManager), LuaName = "PinkoBallManager", BaseType = typeof(SingletonComponent<PinkoBallManager>),
    Rules = BindingFamilies.Features, MembersInOrder = true,
    Members = ["ShotPinkoBallWithParam", "GetCurGameBallNum", "SetCurGameBallNum", "SetUnitRechargeValue", "AddRechargePower",
               "SetRechargeValue", "SetCanRechargeState", "HasRunningBall", "GetCurEffectState", "PlayPinkoBallEffect", "RechargeValue"])]
public static partial class PinkoBallManagerWrap { }
