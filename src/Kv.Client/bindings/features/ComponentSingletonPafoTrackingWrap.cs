using Kv.Engine;
using Kv.Lua.Binding;
using Kv_DWEL_SDK;

namespace Kv.Client.Bindings.Features;

/// <summary>The tracking SDK's singleton base: the read-only Instance through which scripts reach the component.</summary>
[LuaWrapper(typeof(ComponentSingleton<PafoTracking>), LuaName = "ComponentSingleton_PafoTracking", BaseType = typeof(Component),
    Rules = BindingFamilies.Toolkit, Members = ["Instance"], ReadOnly = ["Instance"])]
public static partial class ComponentSingletonPafoTrackingWrap { }
