using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>Label texts by object for the scripts.</summary>
[LuaWrapper(typeof(LabelText), LuaName = "LabelText", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    StaticLibrary = true)]
public static partial class LabelTextWrap { }
