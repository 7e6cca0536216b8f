using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the clip modifier's vertical centre.</summary>
[LuaWrapper(typeof(KvModifyRenderClipR), LuaName = "KvModifyRenderClipR", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["centerY"])]
public static partial class KvModifyRenderClipRWrap { }
