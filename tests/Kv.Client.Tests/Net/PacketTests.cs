using System.Security.Cryptography;
using Kv.Client.Net;

namespace Kv.Client.Tests.Net;

[Collection(NetTestCollection.Name)]
public sealed class PacketTests : IDisposable
{
    private const string KeyA = "aaaaaaaaaaaaaaaa";
    private const string KeyB = "bbbbbbbbbbbbbbbbbbbbbbbb";

    public PacketTests() => PacketBase.SetEncrypt(false, KeyA);

    public void Dispose() => PacketBase.SetEncrypt(false, TcpSession.Key16);

    [Fact]
    public void Sequence_numbers_start_after_10000_and_wrap_to_10000()
    {
        var saved = OutputPacket.SequenceCounter;
        try
        {
            OutputPacket.SequenceCounter = OutputPacket.FirstSequenceCounter;
            Assert.Equal(10001, new OutputPacket(1, 0).GetSequence());
            OutputPacket.SequenceCounter = int.MaxValue - 1;
            Assert.Equal(int.MaxValue, new OutputPacket(1, 0).GetSequence());
            Assert.Equal(10000, new OutputPacket(1, 0).GetSequence());
            Assert.Equal(10001, new OutputPacket(1, 0).GetSequence());
        }
        finally
        {
            OutputPacket.SequenceCounter = saved;
        }
    }

    [Fact]
    public void A_plain_frame_is_laid_out_little_endian()
    {
        var packet = new OutputPacket(0x1234, new byte[] { 0xAA, 0xBB, 0xCC });
        packet.SetExtra(-2);
        var frame = packet.ToBytes()!;
        var seq = BitConverter.GetBytes(packet.GetSequence());

        Assert.Equal(
            new byte[] { 13, 0, 0, 0, 0x34, 0x12, seq[0], seq[1], seq[2], seq[3], 0, 0, 0xFE, 0xFF, 0xAA, 0xBB, 0xCC },
            frame);
        Assert.Equal(17, packet.GetFrameLength());
    }

    [Fact]
    public void An_empty_payload_is_never_encrypted()
    {
        PacketBase.SetEncrypt(true, KeyA);
        var frame = WireFrame.Parse(new OutputPacket(3, 0).ToBytes()!);

        Assert.Equal(10, frame.Length);
        Assert.Equal(1, frame.Flag);
        Assert.Empty(frame.Payload);
    }

    [Fact]
    public void Message_id_0_has_no_frame_and_ids_keep_their_low_16_bits()
    {
        Assert.Null(new OutputPacket(0, [1]).ToBytes());
        Assert.Null(new OutputPacket(65536, [1]).ToBytes());
        Assert.Equal(4464, new OutputPacket(70000, 0).GetMessageId());
    }

    [Fact]
    public void The_flag_is_taken_at_creation_and_the_key_at_frame_build()
    {
        PacketBase.SetEncrypt(true, KeyA);
        var packet = new OutputPacket(8, new byte[] { 1, 2, 3, 4, 5 });
        PacketBase.SetEncrypt(false, KeyB);
        var frame = WireFrame.Parse(packet.ToBytes()!);

        Assert.Equal(1, frame.Flag);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, WireFrame.Decrypt(KeyB, frame.Payload));
        Assert.Equal(0, new OutputPacket(8, 0).GetEncryptFlag());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Bit_0_of_the_flag_decides_decryption(short flag, bool decrypts)
    {
        var plain = WireFrame.Pattern(20);
        var wire = decrypts ? WireFrame.Encrypt(KeyA, plain) : plain;
        var body = WireFrame.Build(5, 77, flag, 9, wire)[4..];

        var packet = new InputPacket(body, body.Length);

        Assert.Equal(decrypts ? 1 : 0, packet.GetEncryptFlag());
        Assert.Equal(plain, packet.GetPayload());
        Assert.Equal(wire.Length, packet.GetBodyLength());
    }

    [Fact]
    public void A_flagged_frame_without_payload_is_not_decrypted()
    {
        PacketBase.SetEncrypt(true, "no valid key");
        var body = WireFrame.Build(5, 0, 1, 0, [])[4..];
        Assert.Empty(new InputPacket(body, 10).GetPayload()!);
    }

    [Fact]
    public void Undecryptable_payloads_and_bad_keys_throw()
    {
        var body = WireFrame.Build(5, 0, 1, 0, WireFrame.Pattern(17))[4..];
        Assert.ThrowsAny<CryptographicException>(() => new InputPacket(body, body.Length));
        var good = WireFrame.Build(5, 0, 1, 0, WireFrame.Encrypt(KeyA, [4, 2]))[4..];
        Assert.Equal(new byte[] { 4, 2 }, new InputPacket(good, good.Length).GetPayload());
        Assert.ThrowsAny<CryptographicException>(() => PacketBase.AesEncrypt("fifteen bytes!!", [1], 0, 1));
        Assert.ThrowsAny<CryptographicException>(() => PacketBase.AesEncrypt(null, [1], 0, 1));
    }

    [Fact]
    public void Readers_are_little_endian_and_advance()
    {
        var payload = new byte[] { 0xFF, 0x01, 0x80, 0x78, 0x56, 0x34, 0x12, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 0, 0,
                                   2, 0, 0, 0, 0xC3, 0xA9, 0xAB, 0xCD };
        var body = WireFrame.Build(1, 0, 0, 0, payload)[4..];
        var packet = new InputPacket(body, body.Length);

        Assert.Equal(0xFF, packet.ReadByte());
        Assert.Equal(unchecked((short)0x8001), packet.ReadShort());
        Assert.Equal(0x12345678, packet.ReadInt());
        Assert.Equal(0x0102030405060708L, packet.ReadLong());
        Assert.Equal(string.Empty, packet.ReadString());
        Assert.Equal(19, packet.Position);
        Assert.Equal("é", packet.ReadString());
        Assert.Equal(new byte[] { 0xAB, 0xCD }, packet.ReadByteBuffer(2));
        Assert.ThrowsAny<Exception>(() => packet.ReadByte());
    }

    [Fact]
    public void Writers_use_network_order_and_never_grow_the_payload()
    {
        var packet = new OutputPacket(1, 19);
        packet.WriteByte(0x11);
        packet.WriteShort(0x2233);
        packet.WriteInt(0x44556677);
        packet.WriteString("é");

        Assert.Equal(13, packet.GetBodyLength());
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0, 0, 0, 2, 0xC3, 0xA9 },
            packet.GetPayload()![..13]);
        Assert.ThrowsAny<Exception>(() => packet.WriteLong(1));
        Assert.Equal(13, packet.GetBodyLength());
    }

    [Fact]
    public void A_parameterless_packet_is_all_zero()
    {
        var packet = new PacketBase();
        Assert.Equal(14, packet.GetFrameLength());
        Assert.Equal(0, packet.GetPayloadLength());
        Assert.Equal(0, packet.GetSequence());
        Assert.Null(packet.GetPayload());
    }
}
