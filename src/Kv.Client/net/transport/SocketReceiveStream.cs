using System.Diagnostics;
using System.Net.Sockets;

namespace Kv.Client.Net;

/// <summary>
/// Read-only stream over a blocking socket that polls for data for a few tens of microseconds
/// before it blocks: an answer usually follows soon after a request, and waking a thread blocked
/// in the kernel costs more than the poll. Socket failures surface as <see cref="IOException"/>,
/// as they do from a network stream. While a frame is under way a read waits no longer than the
/// frame's deadline allows.
/// </summary>
internal sealed class SocketReceiveStream(Socket socket, long spinTicks, FrameDeadline? deadline = null) : Stream
{
    /// <summary>The socket error that ended the reading, if one did.</summary>
    public string? Failure { get; private set; }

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
        if (buffer.IsEmpty)
            return 0;
        try
        {
            WaitBriefly();
            if (deadline is not null && deadline.TryGetRemaining(out var microseconds)
                && (microseconds == 0 || !socket.Poll(microseconds, SelectMode.SelectRead)))
            {
                deadline.MarkExpired();
                throw new IOException("no data within the frame time limit");
            }
            return socket.Receive(buffer, SocketFlags.None);
        }
        catch (SocketException e)
        {
            Failure = e.Message;
            throw new IOException($"receive failed: {e.Message}", e);
        }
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
