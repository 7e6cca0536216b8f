using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's small helper components: every public member each class declares.

[LuaWrapper(typeof(UIButtonOffset), LuaName = "ToolkitButtonOffset", BaseType = typeof(Kv.Engine.ScriptBehaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitButtonOffsetWrap { }

[LuaWrapper(typeof(UITypewriterEffect), LuaName = "ToolkitTypewriterEffect", BaseType = typeof(Kv.Engine.ScriptBehaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitTypewriterEffectWrap { }

[LuaWrapper(typeof(UIWrapContent), LuaName = "ToolkitWrapContent", BaseType = typeof(Kv.Engine.ScriptBehaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitWrapContentWrap { }

[LuaWrapper(typeof(UIToggledObjects), LuaName = "ToolkitToggledObjects", BaseType = typeof(Kv.Engine.ScriptBehaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitToggledObjectsWrap { }
