using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's unchanged root, helpers, text alignment and layout enumerations.

[LuaWrapper(typeof(UIRoot), LuaName = "ToolkitRoot", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitRootWrap { }

[LuaWrapper(typeof(ToolkitHelpers), LuaName = "ToolkitTools", Rules = BindingFamilies.Toolkit, StaticLibrary = true)]
public static partial class ToolkitToolsWrap { }

[LuaEnumWrapper(typeof(UIText.Alignment), LuaName = "Alignment")]
public static partial class ToolkitTextAlignmentWrap { }

[LuaEnumWrapper(typeof(UIGrid.Arrangement), LuaName = "Arrangement")]
public static partial class ToolkitGridArrangementWrap { }

[LuaEnumWrapper(typeof(UITable.Direction), LuaName = "Direction")]
public static partial class UITableDirectionWrap { }

[LuaEnumWrapper(typeof(UIRect.AnchorUpdate), LuaName = "AnchorUpdate")]
public static partial class ToolkitRectAnchorUpdateWrap { }

[LuaWrapper(typeof(UIRect.AnchorPoint), LuaName = "AnchorPoint", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true)]
public static partial class ToolkitRectAnchorPointWrap { }
