using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The UI facade for the scripts: objects, hierarchy and event arguments. The appearance,
/// depth, placement and animation members join the list, at their places, as the facade gains them.</summary>
[LuaWrapper(typeof(UITools), LuaName = "UITools", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true,
    Members = ["GetGameObject", "GetChildObject", "AddEvtArg", "DelEvtArg", "DelGameEvtArg", "ShowHide", "SetParent",
               "SetParentNoReset", "SetGameObjectName", "SetGameObjectLayer", "CloneGameObject", "SetComponentEnable",
               "GetGameObjectPath"])]
public static partial class UIToolsWrap { }
