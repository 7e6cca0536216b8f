using System.Reflection;
using Kv.Client.Bindings.Bridges;
using Kv.Client.Core;
using Kv.Client.Net;
using Kv.Engine;
using Kv.Packages.Operations;
using Kv.Lua;
using Kv.Toolkit;

namespace Kv.Client.Bindings;

/// <summary>Turns Lua functions into delegates of the types scripts may build and takes them out
/// of delegate lists again. <see cref="Init"/> fills the type table and the runtime's per-type
/// slots (creator, check, push). A delegate type is added by declaring its bridge
/// (<c>[LuaBridge(typeof(T))] sealed partial class TBridge : LuaDelegateBridge { }</c>) and
/// listing it in <see cref="Entries"/> at its place.</summary>
public sealed class DelegateFactory
{
    private static readonly Dictionary<Type, DelegateCreate> typeTable = new();

    /// <summary>The delegate types, in registration order, with the module path and Lua name of
    /// their constructor function (a name may serve in several modules) and their bridge's creator.</summary>
    private static IEnumerable<(Type Type, string Module, string LuaName, DelegateCreate Create)> Entries() =>
    [
        (typeof(Action), "System", "System_Action", ActionBridge.Create),
        (typeof(UIEventAction), "Engine.Events", "UIEventAction", UIEventActionBridge.Create),
        (typeof(Predicate<int>), "System", "System_Predicate_int", PredicateIntBridge.Create),
        (typeof(Action<int>), "System", "System_Action_int", ActionIntBridge.Create),
        (typeof(Comparison<int>), "System", "System_Comparison_int", ComparisonIntBridge.Create),
        (typeof(Func<int, int>), "System", "System_Func_int_int", FuncIntIntBridge.Create),
        (typeof(MemberFilter), "System.Reflection", "System_Reflection_MemberFilter", MemberFilterBridge.Create),
        (typeof(TypeFilter), "System.Reflection", "System_Reflection_TypeFilter", TypeFilterBridge.Create),
        (typeof(Func<AssemblyName, Assembly>), "System", "System_Func_AssemblyName_Assembly", FuncAssemblyNameAssemblyBridge.Create),
        (typeof(Func<Assembly, string, bool, Type>), "System", "System_Func_Assembly_string_bool_Type", FuncAssemblyStringBoolTypeBridge.Create),
        (typeof(UIProgressBar.OnDragFinished), "ToolkitProgressBar", "OnDragFinished", ProgressBarOnDragFinishedBridge.Create),
        (typeof(OnRenderQueueChanged), "", "OnRenderQueueChanged", OnRenderQueueChangedBridge.Create),
        (typeof(UIWidget.OnDimensionsChanged), "UIWidget", "OnDimensionsChanged", WidgetOnDimensionsChangedBridge.Create),
        (typeof(UIWidget.OnPostFillCallback), "UIWidget", "OnPostFillCallback", WidgetOnPostFillCallbackBridge.Create),
        (typeof(UIDrawCall.OnRenderCallback), "UIDrawCall", "OnRenderCallback", DrawCallOnRenderCallbackBridge.Create),
        (typeof(UIWidget.HitCheck), "UIWidget", "HitCheck", WidgetHitCheckBridge.Create),
        (typeof(UIInput.OnValidate), "UIInput", "OnValidate", InputOnValidateBridge.Create),
        (typeof(UILabel.ModifierFunc), "UILabel", "ModifierFunc", LabelModifierFuncBridge.Create),
        (typeof(UIToggle.Validate), "ToolkitToggle", "Validate", ToggleValidateBridge.Create),
        (typeof(SpringPanel.OnFinished), "ToolkitSpringPanel", "OnFinished", SpringPanelOnFinishedBridge.Create),
        (typeof(UICamera.KeyStateFunc), "ToolkitCamera", "KeyStateFunc", CameraKeyStateFuncBridge.Create),
        (typeof(UICamera.AxisFunc), "ToolkitCamera", "AxisFunc", CameraAxisFuncBridge.Create),
        (typeof(UICamera.GetAnyKeyFunc), "ToolkitCamera", "GetAnyKeyFunc", CameraGetAnyKeyFuncBridge.Create),
        (typeof(UICamera.GetMouseDelegate), "ToolkitCamera", "GetMouseDelegate", CameraGetMouseDelegateBridge.Create),
        (typeof(UICamera.GetTouchDelegate), "ToolkitCamera", "GetTouchDelegate", CameraGetTouchDelegateBridge.Create),
        (typeof(UICamera.RemoveTouchDelegate), "ToolkitCamera", "RemoveTouchDelegate", CameraRemoveTouchDelegateBridge.Create),
        (typeof(UICamera.OnScreenResize), "ToolkitCamera", "OnScreenResize", CameraOnScreenResizeBridge.Create),
        (typeof(UICamera.OnCustomInput), "ToolkitCamera", "OnCustomInput", CameraOnCustomInputBridge.Create),
        (typeof(UICamera.OnSchemeChange), "ToolkitCamera", "OnSchemeChange", CameraOnSchemeChangeBridge.Create),
        (typeof(UICamera.VoidDelegate), "ToolkitCamera", "VoidDelegate", CameraVoidDelegateBridge.Create),
        (typeof(UICamera.BoolDelegate), "ToolkitCamera", "BoolDelegate", CameraBoolDelegateBridge.Create),
        (typeof(UICamera.FloatDelegate), "ToolkitCamera", "FloatDelegate", CameraFloatDelegateBridge.Create),
        (typeof(UICamera.VectorDelegate), "ToolkitCamera", "VectorDelegate", CameraVectorDelegateBridge.Create),
        (typeof(UICamera.ObjectDelegate), "ToolkitCamera", "ObjectDelegate", CameraObjectDelegateBridge.Create),
        (typeof(UICamera.KeyCodeDelegate), "ToolkitCamera", "KeyCodeDelegate", CameraKeyCodeDelegateBridge.Create),
        (typeof(UICamera.MoveDelegate), "ToolkitCamera", "MoveDelegate", CameraMoveDelegateBridge.Create),
        (typeof(UICamera.GetTouchCountCallback), "ToolkitCamera", "GetTouchCountCallback", CameraGetTouchCountCallbackBridge.Create),
        (typeof(UICamera.GetTouchCallback), "ToolkitCamera", "GetTouchCallback", CameraGetTouchCallbackBridge.Create),
        (typeof(EventDelegate.Callback), "EventDelegate", "Callback", EventDelegateCallbackBridge.Create),
        (typeof(UIGrid.OnReposition), "ToolkitGrid", "OnReposition", GridOnRepositionBridge.Create),
        (typeof(Comparison<Transform>), "System", "System_Comparison_Transform", ComparisonTransformBridge.Create),
        (typeof(UIScrollView.OnDragNotification), "UIScrollView", "OnDragNotification", ScrollViewOnDragNotificationBridge.Create),
        (typeof(UIScrollView.OnSpringDirectionNotification), "UIScrollView", "OnSpringDirectionNotification", ScrollViewOnSpringDirectionNotificationBridge.Create),
        (typeof(UITable.OnReposition), "UITable", "OnReposition", TableOnRepositionBridge.Create),
        (typeof(Kv.Client.Ui.UIGridCircular.OnReposition), "UIGridCircular", "OnReposition", GridCircularOnRepositionBridge.Create),
        (typeof(UIPanel.OnGeometryUpdated), "UIPanel", "OnGeometryUpdated", PanelOnGeometryUpdatedBridge.Create),
        (typeof(UIPanel.OnClippingMoved), "UIPanel", "OnClippingMoved", PanelOnClippingMovedBridge.Create),
        (typeof(UIPanel.OnCreateMaterial), "UIPanel", "OnCreateMaterial", PanelOnCreateMaterialBridge.Create),
        (typeof(UIDrawCall.OnCreateDrawCall), "UIDrawCall", "OnCreateDrawCall", DrawCallOnCreateDrawCallBridge.Create),
        (typeof(UICenterOnChild.OnCenterCallback), "ToolkitCenterOnChild", "OnCenterCallback", CenterOnChildOnCenterCallbackBridge.Create),
        (typeof(UIWrapContent.OnInitializeItem), "ToolkitWrapContent", "OnInitializeItem", WrapContentOnInitializeItemBridge.Create),
        (typeof(CameraCallback), "Engine.Camera", "CameraCallback", CameraCallbackBridge.Create),
        (typeof(ObjectDelegate), "LumbraDelegates", "ObjectDelegate", ObjectDelegateBridge.Create),
        (typeof(Kv.Client.Minigames.SaBongControl.OnBattbleEndDelegate), "Game.SB.SaBongControl", "OnBattbleEndDelegate", SaBongControlOnBattbleEndDelegateBridge.Create),
        (typeof(Action<SceneObject>), "System", "System_Action_SceneObject", ActionSceneObjectBridge.Create),
        (typeof(TcpOutputDelegate), "", "TcpOutputDelegate", TcpOutputDelegateBridge.Create),
        (typeof(TcpInputDelegate), "", "TcpInputDelegate", TcpInputDelegateBridge.Create),
        (typeof(TcpEventDelegate), "", "TcpEventDelegate", TcpEventDelegateBridge.Create),
        (typeof(HttpErrorDelegate), "", "HttpErrorDelegate", HttpErrorDelegateBridge.Create),
        (typeof(HttpEventHandler), "", "HttpEventHandler", HttpEventHandlerBridge.Create),
        (typeof(NetDetectionHandler), "", "NetDetectionHandler", NetDetectionHandlerBridge.Create),
        (typeof(Action<WebRequest>), "System", "System_Action_WebRequest", ActionWebRequestBridge.Create),
        (typeof(Action<string>), "System", "System_Action_string", ActionStringBridge.Create),
        (typeof(Action<int, string>), "System", "System_Action_int_string", ActionIntStringBridge.Create),
        (typeof(BoolGameObjectDelegate), "LumbraDelegates", "BoolGameObjectDelegate", BoolGameObjectDelegateBridge.Create),
        (typeof(SceneObjectDelegate), "LumbraDelegates", "GameObjectDelegate", SceneObjectDelegateBridge.Create),
        (typeof(UIGameObjectAndVector2), "LumbraDelegates", "UIGameObjectAndVector2", UIGameObjectAndVector2Bridge.Create),
        (typeof(Action<PackageOperationStatus>), "System", "System_Action_PackageOperationStatus", ActionPackageOperationStatusBridge.Create),
        (typeof(Kv.Client.Update.DownloadHandler), "KvVersionManager", "DownloadHandler", DownloadHandlerBridge.Create),
    ];

    /// <summary>Delegate types that scripts pass as functions but never build with a constructor
    /// function of their own: only their creator, check and push are registered.</summary>
    private static IEnumerable<(Type Type, DelegateCreate Create)> CreatorsOnly() =>
    [
        (typeof(Kv.Client.Sdk.SupportTicketCallback), SupportTicketCallbackBridge.Create),
    ];

    private static readonly Dictionary<string, Type> byPath = Entries().ToDictionary(e => PathOf(e.Module, e.LuaName), e => e.Type, StringComparer.Ordinal);

    private static string PathOf(string module, string luaName) => module.Length == 0 ? luaName : module + "." + luaName;

    /// <summary>The delegate type whose constructor function has this Lua name in the module of
    /// this path ("" for the global module, "UITable", "System.Reflection"), if it is listed.
    /// Known before <see cref="Init"/>, so the binder can register the constructors first.</summary>
    public static Type? TypeOfConstructor(string modulePath, string luaName) =>
        byPath.TryGetValue(PathOf(modulePath, luaName), out var t) ? t : null;

    /// <summary>The first listed delegate type whose constructor function has this Lua name, in any module.</summary>
    public static Type? TypeOfConstructor(string luaName) =>
        Entries().Where(e => e.LuaName == luaName).Select(e => e.Type).FirstOrDefault();

    /// <summary>Every listed type with the module path and Lua name of its constructor function, in order.</summary>
    public static IEnumerable<(Type Type, string Module, string LuaName)> Constructors =>
        Entries().Select(e => (e.Type, e.Module, e.LuaName));

    /// <summary>Delegate types of the table, for inspection.</summary>
    public static IReadOnlyCollection<Type> Types => typeTable.Keys;

    /// <summary>Fills the type table and the runtime's per-type slots. Called once by the Lua module.</summary>
    public static void Init() => Register();

    public static void Register()
    {
        typeTable.Clear();
        var entries = Entries().Select(e => (e.Type, e.Create)).Concat(CreatorsOnly()).ToList();
        foreach (var e in entries) typeTable[e.Type] = e.Create;
        foreach (var e in entries) LuaDelegates.SetCreator(e.Type, new LuaDelegateCreator(e.Create));
        foreach (var e in entries)
        {
            var type = e.Type;
            LuaDelegates.SetCheck(type, (L, idx) => LuaDelegates.DefaultCheck(type, L, idx));
        }
        foreach (var e in entries) LuaDelegates.SetPush(e.Type, (L, d) => LuaApi.PushDelegate(L, d));
        LuaDelegates.Combiner = (list, function) => Delegate.Combine(list, CreateDelegate(list.GetType(), function));
        LuaDelegates.FunctionRemover = RemoveDelegate;
        LuaDelegates.DelegateRemover = RemoveDelegate;
    }

    /// <summary>A delegate of the type calling the function (the type's do-nothing delegate for
    /// none); a bridge the state still holds for the function is reused.</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction? function)
    {
        if (!typeTable.TryGetValue(type, out var create))
            throw new LuaException($"Delegate {LuaApiTypeName(type)} not registered for Lua");
        if (function is null) return create(null, null, false);
        return LuaDelegates.Create(function.State, type, function, null);
    }

    /// <summary>As <see cref="CreateDelegate(Type, LuaFunction?)"/>, bound to a self table passed first.</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction function, LuaTable self)
    {
        if (!typeTable.ContainsKey(type))
            throw new LuaException($"Delegate {LuaApiTypeName(type)} not registered for Lua");
        return LuaDelegates.Create(function.State, type, function, self);
    }

    /// <summary>The list without its first entry whose bridge holds the function.</summary>
    public static Delegate? RemoveDelegate(Delegate list, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is LuaDelegateBridge b && b.HasContent && function.Equals(b.Function))
            {
                // The bridge may serve other delegates still; its references are released when it is
                // collected (queued for the main thread), not here.
                return Delegate.Remove(list, entry);
            }
        }
        return list;
    }

    /// <summary>The list without its first entry whose bridge equals the delegate's bridge; a
    /// delegate not backed by a bridge is removed in the ordinary way.</summary>
    public static Delegate? RemoveDelegate(Delegate list, Delegate d)
    {
        if (d.Target is not LuaDelegateBridge bridge || !bridge.HasContent) return Delegate.Remove(list, d);
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is LuaDelegateBridge b && b.HasContent && b.Equals(bridge))
            {
                return Delegate.Remove(list, entry);
            }
        }
        return list;
    }

    private static string LuaApiTypeName(Type t) => t.FullName ?? t.Name;

    private DelegateFactory() { }
}
