using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Ui;

/// <summary>The table layout for the scripts: re-layout, its settings and its notification.</summary>
[LuaWrapper(typeof(UITable), LuaName = "UITable", BaseType = typeof(UIWidgetContainer), Rules = BindingFamilies.Toolkit,
    Members = ["Reposition", "columns", "direction", "pivot", "cellAlignment", "padding", "onReposition", "repositionNow"],
    Rename = ["repositionNow=SetRepositionNow"])]
public static partial class UITableWrap { }

/// <summary>The atlas sprite for the scripts.</summary>
[LuaWrapper(typeof(UISprite), LuaName = "UISprite", BaseType = typeof(UIBasicSprite), Rules = BindingFamilies.Toolkit,
    Members = ["MakePixelPerfect", "mainTexture", "atlas", "fixedAspect", "spriteName", "isValid", "gradientTop", "gradientBottom"])]
public static partial class UISpriteWrap { }

/// <summary>The slider for the scripts: its drag-direction check and its collider state.</summary>
[LuaWrapper(typeof(UISlider), LuaName = "UISlider", BaseType = typeof(UIProgressBar), Rules = BindingFamilies.Toolkit,
    Members = ["DragVaild", "IsColliderEnabled"])]
public static partial class UISliderWrap { }

/// <summary>The text input field for the scripts.</summary>
[LuaWrapper(typeof(UIInput), LuaName = "UIInput", BaseType = typeof(Kv.Engine.Component), Rules = BindingFamilies.Toolkit,
    Members = ["Set", "UpdateLabel", "RemoveFocus", "SetInputType", "current", "selection", "label", "characterLimit",
               "defaultText", "value"])]
public static partial class UIInputWrap { }

/// <summary>The label for the scripts: its text, layout and effect styles.</summary>
[LuaWrapper(typeof(UILabel), LuaName = "UILabel", BaseType = typeof(UIWidget), Rules = BindingFamilies.Toolkit,
    Members = ["MarkAsChanged", "ProcessText", "MakePixelPerfect", "OnFill", "mCustomOutLine", "mCustomShadow",
               "mCustomEffectDistance", "text", "fontSize", "alignment", "applyGradient", "gradientTop", "gradientBottom",
               "spacingX", "spacingY", "overflowWidth", "overflowHeight", "encoding", "overflow", "localCorners",
               "worldCorners", "maxLineCount", "effectStyle", "effectColor", "outLineColor", "shadowColor", "effectDistance",
               "customOutLine", "printedSize", "localSize", "printedText"])]
public static partial class UILabelWrap { }

[LuaEnumWrapper(typeof(UILabel.Effect), LuaName = "Effect")]
public static partial class UILabelEffectWrap { }

[LuaEnumWrapper(typeof(UILabel.Overflow), LuaName = "Overflow")]
public static partial class UILabelOverflowWrap { }
