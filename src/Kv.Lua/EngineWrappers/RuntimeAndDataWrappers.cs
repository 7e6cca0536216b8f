using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Lua.EngineWrappers;

// The binding runtime's own types that scripts reach: the injection station and its kinds.
// Declaring points and running bodies is the native side's business.

[LuaWrapper(typeof(LuaInjectionStation), LuaName = "LuaInjectionStation", BaseType = typeof(object),
    Members = ["Inject", "Remove", "Clear", "KindOf", "IsInjectable", "Points"])]
public static partial class LuaInjectionStationWrap { }

[LuaEnumWrapper(typeof(InjectType), LuaName = "InjectType")]
public static partial class InjectTypeWrap { }

// Engine types: the flat colliders, the script-component base and the data asset base.

[LuaWrapper(typeof(Collider2D), LuaName = "Collider2D",
    Members = ["Offset", "IsTrigger", "LocalBounds", "Bounds", "OverlapPoint", "OverlapPointAll"])]
public static partial class Collider2DWrap { }

[LuaWrapper(typeof(BoxCollider2D), LuaName = "BoxCollider2D", Members = ["Size"])]
public static partial class BoxCollider2DWrap { }

[LuaWrapper(typeof(ScriptBehaviour), LuaName = "ScriptBehaviour",
    Members = ["Invoke", "InvokeRepeating", "CancelInvoke", "IsInvoking"])]
public static partial class ScriptBehaviourWrap { }

[LuaWrapper(typeof(ScriptableAsset), LuaName = "ScriptableAsset", Members = ["Source", "Create"])]
public static partial class ScriptableAssetWrap { }
