using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The level logger for the scripts: information, warning and error lines.</summary>
[LuaWrapper(typeof(AppLogger), LuaName = "AppLogger", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["Log", "Infor", "Warning", "Error", "Write"])]
public static partial class AppLoggerWrap { }
