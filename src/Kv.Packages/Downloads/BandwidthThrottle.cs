/*
 * Makes callers wait until enough byte tokens have built up. Tokens are refilled from the elapsed
 * time at each try, so no timer runs, and the limit is read again each round.
 */
using System.Diagnostics;

namespace Kv.Packages.Downloads;

/// <summary>A token bucket shared by all transfers; a limit of 0 lets everything through.</summary>
internal sealed class BandwidthThrottle
{
    private readonly object sync = new();
    private long limit;
    private double tokens;
    private long lastTicks = Stopwatch.GetTimestamp();

    public long BytesPerSecond
    {
        get => Interlocked.Read(ref limit);
        set => Interlocked.Exchange(ref limit, Math.Max(0, value));
    }

    public async ValueTask TakeAsync(int bytes, CancellationToken cancellation)
    {
        while (true)
        {
            var rate = BytesPerSecond;
            if (rate <= 0) return;
            double waitSeconds;
            lock (sync)
            {
                var now = Stopwatch.GetTimestamp();
                // The cap is a quarter second of traffic plus this request, so even a large
                // request can be met: at 1000 bytes per second, 4000 bytes give a cap of 4250.
                tokens = Math.Min(rate / 4.0 + bytes, tokens + (now - lastTicks) / (double)Stopwatch.Frequency * rate);
                lastTicks = now;
                if (tokens >= bytes)
                {
                    tokens -= bytes;
                    return;
                }
                waitSeconds = (bytes - tokens) / rate;
            }
            await Task.Delay(TimeSpan.FromSeconds(Math.Clamp(waitSeconds, 0.001, 0.25)), cancellation).ConfigureAwait(false);
        }
    }
}
