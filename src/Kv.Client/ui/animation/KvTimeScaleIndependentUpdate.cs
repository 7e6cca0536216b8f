using System.Collections;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Measures the real frame delta, so its subclasses keep moving while the game's time scale
/// is slowed or stopped; also offers a wait in real seconds.</summary>
public class KvTimeScaleIndependentUpdate : Behaviour
{
    public bool pauseWhenGameIsPaused;
    // Seconds since start-up kept in double: in float a day's uptime leaves deltas a few ms coarse.
    protected double lastRealTime;

    public float unscaledDelta { get; set; }

    /// <summary>The real delta of the last measurement (scripts read it).</summary>
    public float DeltaTime => unscaledDelta;

    protected override void OnCreate() => lastRealTime = FrameClock.RealTimeSinceStartup;

    /// <summary>A task that ends after that many real seconds, counted with the component's latest delta.</summary>
    public IEnumerator TimeScaleIndependentWaitForSeconds(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += unscaledDelta;
        }
    }

    /// <summary>Starts the next delta now, so it does not include a pause.</summary>
    public void ResetDataTime() => lastRealTime = FrameClock.RealTimeSinceStartup;

    protected override void Update() => Measure();

    protected void Measure()
    {
        double now = FrameClock.RealTimeSinceStartup;
        float delta = (float)(now - lastRealTime);
        lastRealTime = now;
        if (delta < 0f)
        {
            AppLogger.Warning($"unscaled delta of {delta} s is negative; taken as 0");
            delta = 0f;
        }
        unscaledDelta = pauseWhenGameIsPaused ? 0f : delta;
    }
}
