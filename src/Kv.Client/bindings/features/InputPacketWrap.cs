using Kv.Client.Net;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The payload readers of a received packet; its header values come from the packet base.</summary>
[LuaWrapper(typeof(InputPacket), LuaName = "InputPacket", BaseType = typeof(PacketBase), Rules = BindingFamilies.Toolkit,
    Members = ["ReadByte", "ReadByteBuffer", "ReadShort", "ReadInt", "ReadLong", "ReadString"])]
public static partial class InputPacketWrap { }
