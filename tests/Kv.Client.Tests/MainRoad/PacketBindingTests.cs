/*
 * Checks how Lua scripts see the packet classes: constants, field conversions, read-only members,
 * inherited properties and the payload readers. Cases on a bare PacketBase run as plain script
 * text through the Lua state, while received packets are built byte by byte in C# and handed to a
 * script function as its argument.
 */
using System.Buffers.Binary;
using Kv.Client.Net;
using Kv.Client.Tests.Net;

namespace Kv.Client.Tests.MainRoad;

[Collection(NetTestCollection.Name)]
public sealed class PacketBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no script state carries over from one
    /// case to the next.
    /// </summary>
    private readonly BoundLua lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Lays out a little-endian header: id at 0, sequence 77 at 2, extra at 8; bytes 6 and 7 stay
    /// zero.
    /// </summary>
    private static InputPacket Received(ushort id, short extra, params byte[] payload)
    {
        var body = new byte[PacketBase.HeaderSize + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(body, id);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(2), 77);
        BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(8), extra);
        payload.CopyTo(body, PacketBase.HeaderSize);
        return new InputPacket(body, body.Length);
    }

    private object? WithPacket(InputPacket packet, string code)
    {
        using var fn = (Kv.Lua.LuaFunction)lua.Run("return function(p) " + code + " end")!;
        return fn.Call(packet)[0];
    }

    /// <summary>
    /// The extra field wraps to a signed 16-bit value, so 40000 reads back as 40000 - 65536 =
    /// -25536, and -1.5 is truncated to -1.
    /// </summary>
    [Theory]
    [InlineData("local p = PacketBase.New(); return table.concat({p.frameLength, p.payloadLength, p.messageId, p.sequence, p.encryptFlag, p.extra, tostring(p.payload)}, ',')",
        "14,0,0,0,0,0,nil")]
    [InlineData("return PacketBase.LengthFieldSize .. ',' .. PacketBase.HeaderSize", "4,10")]
    [InlineData("local p = PacketBase.New(); p.extra = 40000; local a = p.extra; p.extra = 65535; local b = p.extra; p.extra = -1.5; return a .. ',' .. b .. ',' .. p.extra",
        "-25536,-1,-1")]
    [InlineData("local p = PacketBase.New(); pcall(function() p.messageId = 5 end); return tostring(p.messageId)", "0")]
    public void PacketBaseVariables(string code, string expected) => Assert.Equal(expected, lua.Run(code));

    [Theory]
    [InlineData("PacketBase.New(1)", "invalid arguments to constructor")]
    [InlineData("local x = PacketBase.frameLength", "nil object")]
    [InlineData("local p = PacketBase.New(); p.extra = {}", "bad argument #2")]
    public void PacketBaseFailures(string code, string expected) => Assert.Contains(expected, lua.Error(code));

    [Fact]
    public void ReceivedPacketReadsThroughBaseAndReaders()
    {
        // The payload is a four-byte length of 2, "hi", then 255; frameLength is 4 + 10 + 7 = 21.
        var packet = Received(65535, -2, 2, 0, 0, 0, 0x68, 0x69, 0xFF);
        Assert.Equal("65535,-2,21,7,77", WithPacket(packet, "return table.concat({p.messageId, p.extra, p.frameLength, p.payloadLength, p.sequence}, ',')"));
        // Reading leaves payloadLength at 7, hence the 6.
        Assert.Equal("hi 6 255", WithPacket(packet, "local s = p:ReadString(); return s .. ' ' .. p.payloadLength - 1 .. ' ' .. p:ReadByte()"));
        // Here the same text bytes are read as a little-endian short: 0x6968 is 26984.
        var again = Received(1, 0, 2, 0, 0, 0, 0x68, 0x69);
        Assert.Equal("2 26984", WithPacket(again, "return p:ReadInt() .. ' ' .. p:ReadShort()"));
    }

    [Fact]
    public void ReadsPastTheEndFailWithoutMovingOn()
    {
        // One payload byte is too short for ReadInt, yet ReadByte must still return it afterwards.
        var packet = Received(1, 0, 9);
        Assert.Equal("false true 9", WithPacket(packet,
            "local a = pcall(p.ReadInt, p); local b, v = pcall(p.ReadByte, p); return tostring(a) .. ' ' .. tostring(b) .. ' ' .. v"));
        Assert.Contains("invalid number of arguments: 2", lua.Error("InputPacket.ReadByte(PacketBase.New(), 1)"));
        Assert.Contains("InputPacket expected, got Kv.Client.Net.PacketBase", lua.Error("InputPacket.ReadByte(PacketBase.New())"));
    }
}
