using Kv.Engine;
using Kv.Lua.Binding;
using Rq;

namespace Kv.Client.Bindings.Features;

/// <summary>The telemetry collector for the scripts: start and stop it, name the user and the scene of its
/// reports, read the device's memory and thermal status; every function is static.</summary>
[LuaWrapper(typeof(RqCollecterMgr), LuaName = "RqCollecterMgr", BaseType = typeof(Component), Rules = BindingFamilies.Toolkit,
    MembersInOrder = true,
    Members = ["Init", "SetSceneID", "ShutDown", "SetUid", "GetUsedMemoryMB", "GetAvailableMemoryPercent", "GetUsedMemoryPercent",
               "GetThermalStatusString"])]
public static partial class RqCollecterMgrWrap { }
