using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Minigames;

/// <summary>The physics stamp the scripts' shot-table loader checks each table against.</summary>
[LuaWrapper(typeof(ShotTableStamp), LuaName = "ShotTableStamp", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Members = ["EngineStamp"], ReadOnly = ["EngineStamp"])]
public static partial class ShotTableStampWrap { }
