using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The TCP facade for the scripts: the one instance, encryption switch, connect and
/// disconnect, queued sends, the tick and the four handlers. Of send only the form that takes a message
/// id is reachable: a ready packet is never built by the scripts.</summary>
[LuaWrapper(typeof(TcpManager), LuaName = "TcpManager", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Members = ["getInstance", "SetEncrypt", "connectWithIP", "connectWithName", "disConnect", "isConnected", "send(int)",
               "sendPbf", "TickClient", "OnPacketSent", "OnPacketReceived", "OnDisconnected", "OnConnected"],
    Rename = ["OnPacketSent=OutputHandler", "OnPacketReceived=InputHandler", "OnDisconnected=DisconnectHandler",
              "OnConnected=ConnectHandler"])]
public static partial class TcpClientWrap { }
