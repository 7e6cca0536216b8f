using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

[LuaWrapper(typeof(SceneLoader), LuaName = "SceneLoader", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Constructor = true, Members = ["LoadScene"])]
public static partial class SceneLoaderWrap { }

[LuaWrapper(typeof(SystemInfoUtil), LuaName = "SystemInfoUtil", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Constructor = true, Members = ["graphicsDeviceVersion", "processorType"])]
public static partial class SystemInfoUtilWrap { }

[LuaWrapper(typeof(TimeUtil), LuaName = "TimeUtil", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Constructor = true, Members = ["deltaTime", "unscaledTime", "unscaledDeltaTime", "realtimeSinceStartup", "timeScale"])]
public static partial class TimeUtilWrap { }
