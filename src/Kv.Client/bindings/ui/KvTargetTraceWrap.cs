using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the homing flight.</summary>
[LuaWrapper(typeof(KvTargetTrace), LuaName = "KvTargetTrace", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["Trace", "startSpeed", "aSpeed", "minNotifyDis", "minDestroyDis", "minAngleFactor", "heightFactor", "onFinish"])]
public static partial class KvTargetTraceWrap { }
