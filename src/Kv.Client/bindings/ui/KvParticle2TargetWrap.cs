using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the particle attractor.</summary>
[LuaWrapper(typeof(KvParticle2Target), LuaName = "KvParticle2Target", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["Play", "SetTarget", "target", "speed"])]
public static partial class KvParticle2TargetWrap { }
