using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>A colour table for the scripts: the room layout, the replay of a record with the server's colours, and its end.</summary>
[LuaWrapper(typeof(KvColorGameScene), LuaName = "KvColorGameScene", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["SetIsGameRoom", "DoRestar", "ResetCube2Random", "InitScene", "isGameStop"])]
public static partial class KvColorGameSceneWrap { }
