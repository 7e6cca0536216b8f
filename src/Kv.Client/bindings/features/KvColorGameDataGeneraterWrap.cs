using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The colour throw generator for the scripts: the static demand, pause and continue, and the instance.</summary>
[LuaWrapper(typeof(KvColorGameDataGenerater), LuaName = "KvColorGameDataGenerater", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["GetData", "PauseRunData", "ContinueRunData", "Instance"])]
public static partial class KvColorGameDataGeneraterWrap { }
