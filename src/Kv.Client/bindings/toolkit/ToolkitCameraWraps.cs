using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's UI camera and its touch record, unchanged: every public member each declares.

[LuaWrapper(typeof(UICamera), LuaName = "ToolkitCamera", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitCameraWrap { }

[LuaWrapper(typeof(UICamera.MouseOrTouch), LuaName = "MouseOrTouch", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true)]
public static partial class ToolkitCameraTouchWrap { }
