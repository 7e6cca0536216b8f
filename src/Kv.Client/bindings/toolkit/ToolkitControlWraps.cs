using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's unchanged controls and widget bases: every public member each class declares.

[LuaWrapper(typeof(UIProgressBar), LuaName = "ToolkitProgressBar", BaseType = typeof(UIWidgetContainer), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitProgressBarWrap { }

[LuaWrapper(typeof(UIToggle), LuaName = "ToolkitToggle", BaseType = typeof(UIWidgetContainer), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitToggleWrap { }

[LuaWrapper(typeof(SpringPanel), LuaName = "ToolkitSpringPanel", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitSpringPanelWrap { }

[LuaWrapper(typeof(UIGrid), LuaName = "ToolkitGrid", BaseType = typeof(UIWidgetContainer), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitGridWrap { }

[LuaWrapper(typeof(UIButton), LuaName = "ToolkitButton", BaseType = typeof(UIButtonColor), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitButtonWrap { }

[LuaWrapper(typeof(UICenterOnChild), LuaName = "ToolkitCenterOnChild", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitCenterOnChildWrap { }

[LuaWrapper(typeof(UITexture), LuaName = "ToolkitTexture", BaseType = typeof(UIBasicSprite), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitTextureWrap { }

[LuaWrapper(typeof(UIWidgetContainer), LuaName = "ToolkitWidgetContainer", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitWidgetContainerWrap { }

[LuaWrapper(typeof(UIRect), LuaName = "ToolkitRect", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitRectWrap { }

[LuaWrapper(typeof(UIButtonColor), LuaName = "ToolkitButtonColor", BaseType = typeof(UIWidgetContainer), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitButtonColorWrap { }
