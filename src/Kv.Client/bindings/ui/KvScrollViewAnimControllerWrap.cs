using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the scroll list's item intros.</summary>
[LuaWrapper(typeof(KvScrollViewAnimController), LuaName = "KvScrollViewAnimController", BaseType = typeof(Component),
    Rules = BindingFamilies.Effects, Members = ["Reset", "animGap", "animDuration", "isTweenPos", "isTweenAlpha"])]
public static partial class KvScrollViewAnimControllerWrap { }
