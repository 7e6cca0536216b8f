using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The header values common to received and outgoing packets, and the header sizes.</summary>
[LuaWrapper(typeof(PacketBase), LuaName = "PacketBase", BaseType = typeof(object), Rules = BindingFamilies.Features,
    Constructor = true,
    Members = ["LengthFieldSize", "HeaderSize", "frameLength", "payloadLength", "messageId", "extra", "payload",
               "sequence", "encryptFlag"])]
public static partial class PacketBaseWrap { }
