using Kv.Client.Ui;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>The network checks for the scripts: the detection panel and the reachability tests.</summary>
[LuaWrapper(typeof(NetworkDetection), LuaName = "NetworkDetection", BaseType = typeof(object), Rules = BindingFamilies.Effects, StaticLibrary = true,
    Members = ["OpenNetworkDetection", "IsConnectedNetwork", "IsWifi"])]
public static partial class NetworkDetectionWrap { }
