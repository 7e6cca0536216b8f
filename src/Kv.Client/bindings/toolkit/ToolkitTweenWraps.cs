using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's own tweens, unchanged: every public member each class declares.

[LuaWrapper(typeof(TweenRotation), LuaName = "ToolkitRotationTween", BaseType = typeof(UITweener), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitRotationTweenWrap { }

[LuaWrapper(typeof(TweenPosition), LuaName = "ToolkitPositionTween", BaseType = typeof(UITweener), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitPositionTweenWrap { }

[LuaWrapper(typeof(TweenAlpha), LuaName = "ToolkitAlphaTween", BaseType = typeof(UITweener), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitAlphaTweenWrap { }

[LuaWrapper(typeof(TweenScale), LuaName = "ToolkitScaleTween", BaseType = typeof(UITweener), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitScaleTweenWrap { }

[LuaWrapper(typeof(UITweener), LuaName = "ToolkitTweener", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitTweenerWrap { }
