using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The UI facade for the scripts: objects, hierarchy, event arguments, appearance, depth,
/// placement, skeleton and tween animations, under the names the scripts use.</summary>
[LuaWrapper(typeof(UITools), LuaName = "UITools", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, MembersInOrder = true,
    Members = ["ChangePanelDepth", "GetPanelList", "GetGameObject", "GetChildObject", "AddEvtArg", "DelEvtArg", "DelGameEvtArg",
               "ShowHide", "SetParent", "SetParentNoReset", "SetGameObjectName", "SetAlphaVal", "SetWidgetDepth",
               "SetGameObjectLayer", "SetUIWidgetSize", "CloneGameObject", "SetComponentEnable", "SetRootGrey",
               "SetRootNorFromGrey", "SetRootNorFixed", "SetRootDarkFixed", "SetRootDark", "SetRootNormal", "AddWidgetDepth",
               "GetGameObjectPath", "SetPosition2", "SetPosition", "SetPositionByObject", "SetLocalPosition2", "SetLocalPosition",
               "SetLocalPositionByObject", "SetScale2", "SetScale", "SetScaleByObject", "SetRotation3", "SetRotation",
               "SetSortingOrder", "SetMeshRenderQueue", "SetMeshRenderQueues", "PlaySpineAnim", "StopSpineAnim", "SpineAnimTime",
               "AddSpineAnim", "GetSpineAnimName", "SetParticleStartColor", "PlayZarvikTween", "GetZarvikTweenTime",
               "PlayZarvikGroupAnim", "GetZarvickGroupAnimTime", "GetZarvikGroupAnimLength",
               "GridCurve_Reposition"],
    Rename = ["AddWidgetDepth=AddUIDepth", "PlayZarvikTween=PlayTweenAnim", "GetZarvikTweenTime=GetTweenAnimTime",
              "PlayZarvikGroupAnim=PlayGroupAnim", "GetZarvickGroupAnimTime=GetGroupAnimTime",
              "GetZarvikGroupAnimLength=GetGroupAnimLength"])]
public static partial class UIToolsWrap { }
