/*
 * Passes the engine's frame clock to scripts, as methods and as properties that call those
 * methods. No value is kept here, so each read asks FrameClock, and setting the time scale changes
 * the engine's own clock.
 */
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The engine's clock for the scripts, in seconds.</summary>
public sealed class TimeUtil
{
    public static float GetDeltaTime() => FrameClock.DeltaTime;

    public static float GetUnscaledTime() => (float)FrameClock.UnscaledTime;

    public static float GetUnscaledDeltaTime() => FrameClock.UnscaledDeltaTime;

    /// <summary>
    /// As a float, the result loses detail with run time: from 131072 seconds on, neighbouring
    /// values are 1/64 second apart.
    /// </summary>
    public static float GetRealtimeSinceStartup() => (float)FrameClock.RealTimeSinceStartup;

    public static float GetTimeScale() => FrameClock.TimeScale;

    public static void SetTimeScale(float scale) => FrameClock.TimeScale = scale;

    // The scripts read the clock as variables.
    public static float deltaTime => GetDeltaTime();

    public static float unscaledTime => GetUnscaledTime();

    public static float unscaledDeltaTime => GetUnscaledDeltaTime();

    public static float realtimeSinceStartup => GetRealtimeSinceStartup();

    public static float timeScale
    {
        get => GetTimeScale();
        set => SetTimeScale(value);
    }
}
