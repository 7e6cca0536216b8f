using Kv.Engine;
using Kv.Lua;
using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Bridges;

// Bridges of the toolkit's and the engine's delegate types that scripts build or assign.

[LuaBridge(typeof(UIProgressBar.OnDragFinished))] public sealed partial class ProgressBarOnDragFinishedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(OnRenderQueueChanged))] public sealed partial class OnRenderQueueChangedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIWidget.OnDimensionsChanged))] public sealed partial class WidgetOnDimensionsChangedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIWidget.OnPostFillCallback))] public sealed partial class WidgetOnPostFillCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIDrawCall.OnRenderCallback))] public sealed partial class DrawCallOnRenderCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIWidget.HitCheck))] public sealed partial class WidgetHitCheckBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIInput.OnValidate))] public sealed partial class InputOnValidateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UILabel.ModifierFunc))] public sealed partial class LabelModifierFuncBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIToggle.Validate))] public sealed partial class ToggleValidateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(SpringPanel.OnFinished))] public sealed partial class SpringPanelOnFinishedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.OnScreenResize))] public sealed partial class CameraOnScreenResizeBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.VoidDelegate))] public sealed partial class CameraVoidDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.BoolDelegate))] public sealed partial class CameraBoolDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.FloatDelegate))] public sealed partial class CameraFloatDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.VectorDelegate))] public sealed partial class CameraVectorDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.ObjectDelegate))] public sealed partial class CameraObjectDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.KeyCodeDelegate))] public sealed partial class CameraKeyCodeDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.KeyStateFunc))] public sealed partial class CameraKeyStateFuncBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.AxisFunc))] public sealed partial class CameraAxisFuncBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.GetAnyKeyFunc))] public sealed partial class CameraGetAnyKeyFuncBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.GetMouseDelegate))] public sealed partial class CameraGetMouseDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.GetTouchDelegate))] public sealed partial class CameraGetTouchDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.RemoveTouchDelegate))] public sealed partial class CameraRemoveTouchDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.OnCustomInput))] public sealed partial class CameraOnCustomInputBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.OnSchemeChange))] public sealed partial class CameraOnSchemeChangeBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.MoveDelegate))] public sealed partial class CameraMoveDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.GetTouchCountCallback))] public sealed partial class CameraGetTouchCountCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICamera.GetTouchCallback))] public sealed partial class CameraGetTouchCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(EventDelegate.Callback))] public sealed partial class EventDelegateCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIGrid.OnReposition))] public sealed partial class GridOnRepositionBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIScrollView.OnDragNotification))] public sealed partial class ScrollViewOnDragNotificationBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIScrollView.OnSpringDirectionNotification))] public sealed partial class ScrollViewOnSpringDirectionNotificationBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Kv.Client.Ui.UIGridCircular.OnReposition))] public sealed partial class GridCircularOnRepositionBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UITable.OnReposition))] public sealed partial class TableOnRepositionBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIPanel.OnGeometryUpdated))] public sealed partial class PanelOnGeometryUpdatedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIPanel.OnClippingMoved))] public sealed partial class PanelOnClippingMovedBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIPanel.OnCreateMaterial))] public sealed partial class PanelOnCreateMaterialBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIDrawCall.OnCreateDrawCall))] public sealed partial class DrawCallOnCreateDrawCallBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UICenterOnChild.OnCenterCallback))] public sealed partial class CenterOnChildOnCenterCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(CameraCallback))] public sealed partial class CameraCallbackBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIEventAction))] public sealed partial class UIEventActionBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<WebRequest>))] public sealed partial class ActionWebRequestBridge : LuaDelegateBridge { }
