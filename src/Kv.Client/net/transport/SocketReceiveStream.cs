using System.Diagnostics;
using System.Net.Sockets;

namespace Kv.Client.Net;

/// <summary>
/// Read-only stream over a blocking socket that polls for data for a few tens of microseconds
/// before it blocks: an answer usually follows soon after a request, and waking a thread blocked
/// in the kernel costs more than the poll. While a frame is under way a read waits no longer than the
/// frame's deadline allows; a read that waited past it, or failed, ends the stream.
/// </summary>
internal sealed class SocketReceiveStream(Socket socket, long spinTicks, FrameDeadline? deadline = null) : Stream
{
    /// <summary>The socket error that ended the reading, if one did.</summary>
    public string? Failure { get; private set; }

    private bool ended;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty || ended)
            return 0;
        try
        {
            WaitBriefly();
            if (deadline is not null && deadline.TryGetRemaining(out var microseconds)
                && (microseconds == 0 || !socket.Poll(microseconds, SelectMode.SelectRead)))
            {
                deadline.MarkExpired();
                return End();
            }
            var read = socket.Receive(buffer, SocketFlags.None);
            return read > 0 ? read : End();
        }
        catch (SocketException e)
        {
            Failure = e.Message;
            return End();
        }
        catch (ObjectDisposedException)
        {
            // Closed under the read by the other side of this connection.
            return End();
        }
    }

    /// <summary>
    /// A stall or a socket error ends the stream as its end would, not by an exception: a buffered
    /// reader above then still hands on the bytes it had taken in before, so the count of what
    /// arrived stays true; <see cref="Failure"/> and the deadline tell why it ended.
    /// </summary>
    private int End()
    {
        ended = true;
        return 0;
    }

    private void WaitBriefly()
    {
        if (spinTicks <= 0 || socket.Available > 0)
            return;
        var until = Stopwatch.GetTimestamp() + spinTicks;
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(10);
            if (socket.Available > 0)
                return;
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
