using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The billiards table: balls from its pool, a ball's physics, removal, radius, the guide-line helpers,
/// two tuning ratios, the table itself, and the scripts' strike of the cue ball (ShootCueBall).</summary>
[LuaWrapper(typeof(KvBilliardManager), LuaName = "KvBilliardManager", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    MembersInOrder = true,
    Members = ["GetBallGameObject", "OpenBallPhysics", "RemoveBall", "GetBallRadius", "GetCantIntersectionV2", "GetLineDirection",
               "CalculateNearestCircleLineIntersection", "CalculateLineSegmentRectangleIntersection", "ShootCueBall",
               "firstForceRandomRatio", "firstAngleRandomRatio", "Instance"],
    ReadOnly = ["Instance"])]
public static partial class KvBilliardManagerWrap { }

/// <summary>The five node variables, which also work on balls and the cue ball.</summary>
[LuaWrapper(typeof(KvBilliardBaseNode), LuaName = "KvBilliardBaseNode", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["ballID", "nodeType", "tuoweiGo", "entity", "inUser"])]
public static partial class KvBilliardBaseNodeWrap { }

/// <summary>An object ball: equality and to-string only.</summary>
[LuaWrapper(typeof(KvBilliardBall), LuaName = "KvBilliardBall", BaseType = typeof(KvBilliardBaseNode), Rules = BindingFamilies.Toolkit, Members = [])]
public static partial class KvBilliardBallWrap { }

/// <summary>The cue ball: equality and to-string only.</summary>
[LuaWrapper(typeof(KvBilliardMainBall), LuaName = "KvBilliardMainBall", BaseType = typeof(KvBilliardBaseNode), Rules = BindingFamilies.Toolkit, Members = [])]
public static partial class KvBilliardMainBallWrap { }
