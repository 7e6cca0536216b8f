using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The UI facade for the scripts. Members join in the order the scripts expect as the
/// facade gains them (appearance, depth, placement and animation come with their classes).</summary>
[LuaWrapper(typeof(UITools), LuaName = "UITools", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["ChangePanelDepth", "GetPanelList", "GetGameObject", "GetChildObject", "AddEvtArg", "DelEvtArg",
               "DelGameEvtArg", "ShowHide", "SetParent", "SetParentNoReset", "SetGameObjectName", "SetAlphaVal",
               "SetWidgetDepth", "SetGameObjectLayer", "SetUIWidgetSize", "CloneGameObject", "SetComponentEnable",
               "SetRootGrey", "SetRootNorFromGrey", "SetRootNorFixed", "SetRootDarkFixed", "SetRootDark",
               "SetRootNormal", "AddUIDepth", "GetGameObjectPath", "SetPosition2", "SetPosition", "SetPositionByObject",
               "SetLocalPosition2", "SetLocalPosition", "SetLocalPositionByObject", "SetScale2", "SetScale",
               "SetScaleByObject", "SetRotation3", "SetRotation", "SetSortingOrder", "SetMeshRenderQueue",
               "SetMeshRenderQueues", "PlaySpineAnim", "StopSpineAnim", "SpineAnimTime", "AddSpineAnim",
               "GetSpineAnimName", "SetParticleStartColor", "PlayTweenAnim", "GetTweenAnimTime", "PlayGroupAnim",
               "GetGroupAnimTime", "GetGroupAnimLength", "GridCurve_Reposition"])]
public static partial class UIToolsWrap { }
