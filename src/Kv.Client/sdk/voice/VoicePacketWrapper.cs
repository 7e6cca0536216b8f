using System.Buffers.Binary;
using Kv.Engine;

namespace Kv.Client.Sdk.Voice;

/// <summary>One encoded 20 ms frame with its index in the recording and its rate in kHz. In a blob:
/// a length byte (10 + data length), the index as 8 little-endian bytes, the rate byte, the data.</summary>
public struct VoicePacketWrapper
{
    public const int HeaderSize = 9;

    /// <summary>Length byte plus header.</summary>
    public const int Overhead = HeaderSize + 1;

    /// <summary>The most Speex bytes a packet's one length byte can cover.</summary>
    public const int MaxDataLength = byte.MaxValue - Overhead;

    public ulong Index;
    public byte Frequency;
    public byte[] RawData;
    private byte[]? header;
    private PooledList<byte>? serialized;

    public VoicePacketWrapper(ulong index, int frequencyHz, byte[] rawData) : this(index, (byte)(frequencyHz / 1000), rawData) { }

    public VoicePacketWrapper(ulong index, byte frequencyKhz, byte[] rawData)
    {
        Index = index;
        Frequency = frequencyKhz;
        RawData = rawData;
        header = null;
        serialized = null;
    }

    /// <exception cref="VoiceFormatException">The header is shorter than 9 bytes.</exception>
    public VoicePacketWrapper(ReadOnlySpan<byte> headerBytes, byte[] rawData)
    {
        if (headerBytes.Length < HeaderSize) throw new VoiceFormatException($"A packet header has {HeaderSize} bytes, not {headerBytes.Length}.");
        Index = BinaryPrimitives.ReadUInt64LittleEndian(headerBytes);
        Frequency = headerBytes[8];
        RawData = rawData;
        header = null;
        serialized = null;
    }

    /// <summary>The 9-byte header, in an array borrowed from the byte-array pool.</summary>
    public byte[] BuildHeader()
    {
        var bytes = VoiceArrayPool<byte>.Obtain(HeaderSize);
        WriteHeader(bytes);
        ReleaseHeaderArray();
        header = bytes;
        if (serialized is not null)
        {
            serialized.Release();
            serialized = null;
        }
        return bytes;
    }

    /// <summary>This packet as it stands in a blob, in a new array.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Overhead + (RawData?.Length ?? 0)];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>Appends this packet's blob bytes (what <see cref="ToBytes"/> gives) without allocating.</summary>
    public readonly void AppendTo(PooledList<byte> blob)
    {
        int start = blob.Count;
        int length = Overhead + (RawData?.Length ?? 0);
        blob.EnsureCapacity(start + length);
        blob.ForceCount(start + length);
        WriteTo(blob.Items.AsSpan(start, length));
    }

    private readonly void WriteTo(Span<byte> target)
    {
        var data = RawData ?? [];
        target[0] = (byte)(Overhead + data.Length);
        WriteHeader(target[1..]);
        data.CopyTo(target[Overhead..]);
    }

    private readonly void WriteHeader(Span<byte> target)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(target, Index);
        target[8] = Frequency;
    }

    public void ReleaseBuffers()
    {
        ReleaseHeaderArray();
        if (serialized is not null)
        {
            serialized.Release();
            serialized = null;
        }
    }

    public void ReleaseHeader()
    {
        if (header is null)
        {
            EngineLog.Warning("A voice packet has no header to release.");
            return;
        }
        ReleaseHeaderArray();
    }

    private void ReleaseHeaderArray()
    {
        if (header is null) return;
        VoiceArrayPool<byte>.Release(header);
        header = null;
    }
}
