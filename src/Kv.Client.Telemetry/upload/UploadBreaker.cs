using Kv.Engine;

namespace Rq;

/// <summary>
/// The failure breaker the telemetry upload services share: 3 attempts per upload; after 5 uploads in a
/// row that failed every attempt the service refuses work until 60 seconds after the last failure; a
/// success re-opens it. Each service keeps its own state. Times are whole seconds of unscaled game time.
/// </summary>
public sealed class UploadBreaker
{
    public const int RetryMaxCount = 3;
    public const int FailDisableCount = 5;
    public const int FailCheckInterval = 60;

    public bool Enable = true;
    public int FailCount;
    public int LastFailTime;

    public static int NowSeconds => (int)FrameClock.UnscaledTime;

    /// <summary>Open, or closed for at least the check interval since the last failure.</summary>
    public bool CanSend() => Enable || NowSeconds - LastFailTime >= FailCheckInterval;

    public void Succeeded()
    {
        Enable = true;
        FailCount = 0;
    }

    /// <summary>An upload failed all its attempts.</summary>
    public void Failed()
    {
        FailCount++;
        LastFailTime = NowSeconds;
        if (FailCount >= FailDisableCount)
            Enable = false;
    }

    public void Reset()
    {
        Enable = true;
        FailCount = 0;
        LastFailTime = 0;
    }
}
