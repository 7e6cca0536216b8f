using Kv.Client.Ui;
using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Ui;

/// <summary>The changed scroll view for the scripts: tuning, programmatic moves, queries and its
/// drag, movement and spring notifications.</summary>
[LuaWrapper(typeof(UIScrollView), LuaName = "UIScrollView", BaseType = typeof(Kv.Engine.Component), Rules = BindingFamilies.Toolkit,
    Members = ["DisableSpring", "SetDragAmount", "ResetPosition", "SetShouldMove", "list", "mMovePower", "slowActionStrength",
               "onSpringDirection", "onContentGoToEnd", "IsBoundLimit", "BoundLimitValue", "movement", "dragEffect",
               "restrictWithinPanel", "constrainOnDrag", "disableDragIfFits", "smoothDragStart", "iOSDragEmulation",
               "scrollWheelFactor", "momentumAmount", "dampenStrength", "horizontalScrollBar", "verticalScrollBar",
               "showScrollBars", "customMovement", "contentPivot", "onDragStarted", "onDragFinished", "onMomentumMove",
               "onStoppedMoving", "onMoving", "momentumStartVal", "centerOnChild", "Panel", "IsDragging", "ContentBounds",
               "CanMoveHorizontally", "CanMoveVertically", "ExceedsViewHorizontally", "ExceedsViewVertically", "Momentum"],
    ReadOnly = ["Panel"])]
public static partial class UIScrollViewWrap { }

/// <summary>The end of the content that the two spring notifications hand the scripts.</summary>
[LuaEnumWrapper(typeof(UIScrollView.ContentEnd), LuaName = "ContentEnd")]
public static partial class UIScrollViewContentEndWrap { }

[LuaEnumWrapper(typeof(UIScrollView.Movement), LuaName = "Movement")]
public static partial class UIScrollViewMovementWrap { }

/// <summary>The circular grid for the scripts: layout parameters, children and its re-layout notification.</summary>
[LuaWrapper(typeof(UIGridCircular), LuaName = "UIGridCircular", BaseType = typeof(Kv.Engine.Component), Rules = BindingFamilies.Toolkit,
    Members = ["GetChildList", "GetChild", "GetIndex", "AddChild", "RemoveChild", "Reposition", "onReposition", "cellDirection",
               "cellPivot", "startDegree", "cellDegree", "cellRadius", "hideInactive", "repositionNow"],
    Rename = ["repositionNow=SetRepositionNow"])]
public static partial class UIGridCircularWrap { }

/// <summary>The drag forwarder for the scripts: its scroll view and its angle threshold.</summary>
[LuaWrapper(typeof(UIDragScrollView), LuaName = "UIDragScrollView", BaseType = typeof(Kv.Engine.Component), Rules = BindingFamilies.Toolkit,
    Members = ["scrollView", "HORIZON_VERTICAL_THRESHOLD"])]
public static partial class UIDragScrollViewWrap { }
