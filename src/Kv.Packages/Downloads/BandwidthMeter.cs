/*
 * Counts bytes in a window and, once a second has passed, turns the count into a rate and starts
 * the next window. Adding and reading both trigger this under the lock.
 */
using System.Diagnostics;

namespace Kv.Packages.Downloads;

/// <summary>Bytes per second received by all transfers, over the last second or so.</summary>
internal sealed class BandwidthMeter
{
    private const double WindowSeconds = 1.0;
    private readonly object sync = new();
    private long windowStart = Stopwatch.GetTimestamp();
    private long windowBytes;
    private double lastRate;

    public void Add(int bytes)
    {
        lock (sync)
        {
            Roll();
            windowBytes += bytes;
        }
    }

    public double BytesPerSecond
    {
        get
        {
            lock (sync)
            {
                Roll();
                return lastRate;
            }
        }
    }

    private void Roll()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (now - windowStart) / (double)Stopwatch.Frequency;
        if (elapsed < WindowSeconds) return;
        // Dividing by the real elapsed time keeps a late roll correct: 3000 bytes over 1.5 s give
        // 2000.
        lastRate = windowBytes / elapsed;
        windowBytes = 0;
        windowStart = now;
    }
}
