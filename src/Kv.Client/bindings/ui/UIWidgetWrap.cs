using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Ui;

/// <summary>The widget for the scripts: size, place, colour, order, pivot, corners, texture, the draw
/// call's queue notification, the alternate shader and the table check.</summary>
[LuaWrapper(typeof(UIWidget), LuaName = "UIWidget", BaseType = typeof(UIRect), Rules = BindingFamilies.Toolkit,
    MembersInOrder = true,
    Members = ["SetDimensions", "SetRect", "SetDirty", "MarkAsChanged", "UpdateVisibility", "UpdateTransform", "UpdateGeometry",
               "WriteToBuffers(List<Vector3>, List<Vector2>, List<Color>, List<Vector3>, List<Vector4>, List<Vector4>)",
               "MakePixelPerfect", "OnFill",
               "onRenderQueueChanged", "aspectRatio", "panel", "pivotOffset", "width", "height", "color", "alpha", "isVisible",
               "pivot", "depth", "raycastDepth", "localCorners", "localCenter", "worldCorners", "worldCenter", "mainTexture",
               "hasTable", "useAlternateShader", "minWidth", "minHeight", "border"])]
public static partial class UIWidgetWrap { }

[LuaEnumWrapper(typeof(UIWidget.Pivot), LuaName = "Pivot")]
public static partial class UIWidgetPivotWrap { }
