using Kv.Client.Core;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.CoreClasses;

/// <summary>The screen container's export into a script's table.</summary>
[LuaWrapper(typeof(KvUIContainer), LuaName = "KvUIContainer", BaseType = typeof(Behaviour), Rules = BindingFamilies.Toolkit,
    Members = ["FillProperty"])]
public static partial class KvUIContainerWrap { }

/// <summary>The script-fed log collector; its single instance comes through its singleton base.</summary>
[LuaWrapper(typeof(GUIDebugManager), LuaName = "GUIDebugManager", BaseType = typeof(SingletonComponent<GUIDebugManager>),
    Rules = BindingFamilies.Toolkit, Members = ["AddLog", "OpenGUIDebugWin"])]
public static partial class GUIDebugManagerWrap { }

/// <summary>The local event log: its file lengths and three static variables.</summary>
[LuaWrapper(typeof(KvADLocalLog), LuaName = "KvADLocalLog", BaseType = typeof(Behaviour), Rules = BindingFamilies.Toolkit,
    Members = ["GetFileLength", "Instance", "isEnable", "logUrl"])]
public static partial class KvADLocalLogWrap { }

/// <summary>The debug collector's singleton base: its instance, whether one lives, and its initialisation.</summary>
[LuaWrapper(typeof(SingletonComponent<GUIDebugManager>), LuaName = "SingletonComponentGUIDebugManager", BaseType = typeof(Behaviour),
    Rules = BindingFamilies.Features, Members = ["CallOnCreate", "CallOnAppQuit", "Initialize", "HasInstance", "Instance"], MembersInOrder = true)]
public static partial class SingletonComponentGUIDebugManagerWrap { }

/// <summary>The gesture forwarder: its initialisation and the three notifications scripts set.</summary>
[LuaWrapper(typeof(GuestureCheck), LuaName = "GuestureCheck", BaseType = typeof(SingletonComponent<GuestureCheck>),
    Rules = BindingFamilies.Toolkit, Members = ["Initialize", "pressNotify", "dragNotify", "onDragNotify"])]
public static partial class GuestureCheckWrap { }

/// <summary>The gesture forwarder's singleton base.</summary>
[LuaWrapper(typeof(SingletonComponent<GuestureCheck>), LuaName = "SingletonComponentGuestureCheck", BaseType = typeof(Behaviour),
    Rules = BindingFamilies.Features, Members = ["CallOnCreate", "CallOnAppQuit", "Initialize", "HasInstance", "Instance"], MembersInOrder = true)]
public static partial class SingletonComponentGuestureCheckWrap { }

/// <summary>The scripts' key and axis listeners, through the shared instance or a new one.</summary>
[LuaWrapper(typeof(InputBridge), LuaName = "InputBridge", BaseType = typeof(object), Rules = BindingFamilies.Toolkit, Constructor = true,
    Members = ["RegisterKey", "RemoveKey", "RegisterInputAxis", "RemoveInputAxis", "Instance"], MembersInOrder = true, ReadOnly = ["Instance"])]
public static partial class InputBridgeWrap { }

/// <summary>The tracked-object reporter: the id the scripts know it by.</summary>
[LuaWrapper(typeof(KvLuaGameObjectBridge), LuaName = "KvLuaGameObjectBridge", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    Members = ["LuaObjectID"])]
public static partial class KvLuaGameObjectBridgeWrap { }
