namespace Kv.Client.Net;

// The header values as the scripts see them: read-only except the extra field.
public partial class PacketBase
{
    public int frameLength => GetFrameLength();
    public int payloadLength => GetPayloadLength();
    public ushort messageId => GetMessageId();
    public short extra
    {
        get => GetExtra();
        set => SetExtra(value);
    }
    public byte[]? payload => GetPayload();
    public int sequence => GetSequence();
    public short encryptFlag => GetEncryptFlag();
}
