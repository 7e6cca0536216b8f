using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Toolkit;

// The toolkit's unchanged root, helpers and math, text alignment, layout enumerations and anchor point.

[LuaWrapper(typeof(UIRoot), LuaName = "ToolkitRoot", BaseType = typeof(Kv.Engine.Behaviour), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitRootWrap { }

// The toolkit keeps its object helpers and its layout math in one class; scripts see two libraries.

/// <summary>The toolkit's object helpers: activation, children, widgets, depths, panels.</summary>
[LuaWrapper(typeof(ToolkitHelpers), LuaName = "ToolkitTools", Rules = BindingFamilies.Toolkit, StaticLibrary = true,
    Exclude = ["CalculateRelativeWidgetBounds", "CalculateAbsoluteWidgetBounds", "ConstrainRect", "SpringLerp", "SpringDampen",
               "ApplyMomentum"])]
public static partial class ToolkitToolsWrap { }

/// <summary>The toolkit's layout math: widget bounds, rectangle constraint, springs and momentum.</summary>
[LuaWrapper(typeof(ToolkitHelpers), LuaName = "ToolkitMath", Rules = BindingFamilies.Toolkit, StaticLibrary = true,
    Members = ["CalculateRelativeWidgetBounds", "CalculateAbsoluteWidgetBounds", "ConstrainRect", "SpringLerp", "SpringDampen",
               "ApplyMomentum"])]
public static partial class ToolkitMathWrap { }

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
