using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Ui;

/// <summary>The panel for the scripts: alpha, depth and sorting, clipping, visibility and constraint
/// queries (the shifted constraint among them), render queues and its notifications. Batching and
/// widget bookkeeping stay the toolkit's own.</summary>
[LuaWrapper(typeof(UIPanel), LuaName = "UIPanel", BaseType = typeof(UIRect), Rules = BindingFamilies.Toolkit,
    Exclude = ["UpdateAll", "FillAllDrawCalls", "FillDrawCall", "AddWidget", "RemoveWidget", "FindDrawCall", "CompareFunc",
               "widgets", "drawCalls", "worldToLocal", "drawCallClipRange", "clipCount", "showInPanelTool"])]
public static partial class UIPanelWrap { }

/// <summary>The sprite base for the scripts: type, fill, flip and the clip window's reduce size and centre.</summary>
[LuaWrapper(typeof(UIBasicSprite), LuaName = "ToolkitBasicSprite", BaseType = typeof(UIWidget), Rules = BindingFamilies.Toolkit)]
public static partial class ToolkitBasicSpriteWrap { }
