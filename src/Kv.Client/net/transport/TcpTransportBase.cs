using System.Buffers.Binary;
using System.Collections.Concurrent;
using Kv.Client.Core;

namespace Kv.Client.Net;

/// <summary>Limits and the frame reader and writer shared by the transport's threads.</summary>
public abstract class TcpTransportBase
{
    /// <summary>Receive-queue length above which a warning is logged (at most every 10 s).</summary>
    public static int ReceiveQueueWarning = 100000;

    /// <summary>The queue the main thread polls; replaced by the current connection's queue on every connect.</summary>
    protected ConcurrentQueue<Message> receiveQueue = new();

    public bool NoDelay = true;
    /// <summary>Limit on frames in both directions: a received length field, a whole frame to send.</summary>
    public int MaxMessageSize = 65536;
    /// <summary>Send time-out of the socket in milliseconds.</summary>
    public int SendTimeout = 5000;

    [ThreadStatic] private static byte[]? headerBuffer;
    [ThreadStatic] private static byte[]? writeBuffer;

    /// <summary>
    /// Milliseconds a frame may take from its first byte to its last before the connection is given
    /// up as stalled; 0 or less: no limit. Read at every connect.
    /// </summary>
    public static int FrameTimeoutMs = 10000;

    /// <summary>
    /// Reads one frame and returns its body (the N bytes behind the length field). False at the end
    /// of the stream, with <paramref name="fault"/> none when it came between two frames; otherwise
    /// the fault tells why: a length field outside 10..maxSize, a frame cut short or stalled past its
    /// deadline (with the bytes that did arrive). The caller then closes the connection.
    /// </summary>
    public static bool ReadFrameFromStream(Stream stream, int maxSize, out byte[]? body, out string? fault,
        FrameDeadline? deadline = null)
    {
        body = null;
        fault = null;
        var header = headerBuffer ??= new byte[PacketBase.LengthFieldSize];
        var headerBytes = NetworkStreamUtil.ReadOnce(stream, header, 0, header.Length);
        if (headerBytes <= 0)
            return false;
        deadline?.Begin();
        if (!NetworkStreamUtil.ReadRest(stream, header, header.Length, ref headerBytes))
        {
            fault = CutShort(deadline, "a length field", headerBytes, header.Length);
            return false;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < PacketBase.HeaderSize || length > maxSize)
        {
            fault = $"received frame length {length} is outside {PacketBase.HeaderSize}..{maxSize}";
            return false;
        }
        var frameBody = new byte[length];
        if (!NetworkStreamUtil.ReadExactly(stream, frameBody, length, out var bodyBytes))
        {
            fault = CutShort(deadline, "a frame", bodyBytes, length);
            return false;
        }
        deadline?.End();
        body = frameBody;
        return true;
    }

    private static string CutShort(FrameDeadline? deadline, string what, int received, int total) =>
        deadline is { Expired: true }
            ? $"stalled inside {what} ({received} of {total} bytes, no more within {deadline.LimitMs} ms)"
            : $"ended inside {what} ({received} of {total} bytes)";

    /// <summary>Writes all frames back to back in one write through the thread's reused buffer; a
    /// failure is logged with the peer's address.</summary>
    public static bool WriteFramesToStream(Stream stream, IReadOnlyList<byte[]> frames, string peer = "the server") =>
        WriteFramesToStream(stream, frames, peer, out _);

    /// <summary>As <see cref="WriteFramesToStream(Stream, IReadOnlyList{byte[]}, string)"/>, telling why a write failed.</summary>
    public static bool WriteFramesToStream(Stream stream, IReadOnlyList<byte[]> frames, string peer, out string? failure)
    {
        failure = null;
        try
        {
            var total = 0;
            for (var i = 0; i < frames.Count; i++)
                total += frames[i].Length;
            var buffer = writeBuffer;
            if (buffer is null || buffer.Length < total)
                writeBuffer = buffer = new byte[total];
            var offset = 0;
            for (var i = 0; i < frames.Count; i++)
            {
                Buffer.BlockCopy(frames[i], 0, buffer, offset, frames[i].Length);
                offset += frames[i].Length;
            }
            stream.Write(buffer, 0, total);
            return true;
        }
        catch (Exception e)
        {
            failure = $"a write failed: {e.Message}";
            AppLogger.Write($"tcp: write to {peer} failed: {e.Message}", LogLevel.WarningLevel);
            return false;
        }
    }
}
