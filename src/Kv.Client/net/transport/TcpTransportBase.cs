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
    /// Reads one frame and returns its body (the N bytes behind the length field). False on end of
    /// stream, on a length field outside 10..maxSize (logged as an error) and on a frame cut short
    /// (logged); the caller then closes the connection.
    /// </summary>
    public static bool ReadFrameFromStream(Stream stream, int maxSize, out byte[]? body)
    {
        body = null;
        var header = headerBuffer ??= new byte[PacketBase.LengthFieldSize];
        if (!NetworkStreamUtil.ReadExactly(stream, header, header.Length, out var headerBytes))
        {
            if (headerBytes > 0)
                AppLogger.Write($"tcp: connection ended inside a length field ({headerBytes} of 4 bytes)",
                    LogLevel.InformationLevel);
            return false;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < PacketBase.HeaderSize || length > maxSize)
        {
            AppLogger.Write($"tcp: received frame length {length} is outside {PacketBase.HeaderSize}..{maxSize}",
                LogLevel.ErrorLevel);
            return false;
        }
        var frameBody = new byte[length];
        if (!NetworkStreamUtil.ReadExactly(stream, frameBody, length, out var bodyBytes))
        {
            AppLogger.Write($"tcp: connection ended inside a frame ({bodyBytes} of {length} bytes)",
                LogLevel.InformationLevel);
            return false;
        }
        body = frameBody;
        return true;
    }

    /// <summary>Writes all frames back to back in one write through the thread's reused buffer.</summary>
    public static bool WriteFramesToStream(Stream stream, IReadOnlyList<byte[]> frames)
    {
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
            AppLogger.Write($"tcp: write failed: {e.Message}", LogLevel.InformationLevel);
            return false;
        }
    }
}
