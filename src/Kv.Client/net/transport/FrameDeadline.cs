using System.Diagnostics;

namespace Kv.Client.Net;

/// <summary>
/// The time limit on a frame that has begun to arrive: the receive thread marks a frame begun and
/// finished, and the socket stream waits no longer than the limit for each of its further bytes.
/// A peer that sends part of a frame and then nothing, or trickles it, is thus noticed; an idle
/// connection between frames is not (the scripts' heartbeat watches that). Receive thread only.
/// </summary>
public sealed class FrameDeadline(int limitMs)
{
    private readonly long limitTicks = limitMs * Stopwatch.Frequency / 1000;
    private bool inFrame;
    private long dueTicks;

    public int LimitMs => limitMs;

    /// <summary>True once a frame was given up because its limit passed.</summary>
    public bool Expired { get; private set; }

    /// <summary>Called once the first bytes of a frame are in.</summary>
    public void Begin()
    {
        inFrame = true;
        dueTicks = 0;
    }

    public void End() => inFrame = false;

    /// <summary>
    /// Before a blocking read: false when no frame is under way. Otherwise the time left in
    /// microseconds (the limit starts with the first read the frame has to wait for, a moment after
    /// its first bytes came in), 0 once it has run out.
    /// </summary>
    public bool TryGetRemaining(out int microseconds)
    {
        microseconds = 0;
        if (!inFrame)
            return false;
        var now = Stopwatch.GetTimestamp();
        if (dueTicks == 0)
            dueTicks = now + limitTicks;
        var left = dueTicks - now;
        if (left > 0)
            microseconds = (int)Math.Clamp(left * 1_000_000 / Stopwatch.Frequency, 1, int.MaxValue);
        return true;
    }

    /// <summary>The wait for the frame's next bytes ran out.</summary>
    public void MarkExpired() => Expired = true;
}
