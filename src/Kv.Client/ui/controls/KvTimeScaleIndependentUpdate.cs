using System.Collections;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Base of components that animate on real time, so they keep moving while the game's time
/// scale is slowed or stopped.</summary>
public class KvTimeScaleIndependentUpdate : Behaviour
{
    public bool pauseWhenGameIsPaused;
    protected float lastRealTime;

    /// <summary>The real time of the last frame in seconds.</summary>
    public float unscaledDelta { get; set; }

    private static float Now => (float)FrameClock.RealTimeSinceStartup;

    protected override void OnCreate() => lastRealTime = Now;

    /// <summary>Starts the next delta from now, so that a pause does not count.</summary>
    public void ResetDataTime() => lastRealTime = Now;

    protected void MeasureDelta()
    {
        float now = Now;
        float delta = now - lastRealTime;
        lastRealTime = now;
        if (delta < 0f)
        {
            AppLogger.Warning("Real frame time went back by " + delta + " s; counting it as 0");
            delta = 0f;
        }
        if (pauseWhenGameIsPaused) delta = 0f;
        unscaledDelta = delta;
    }

    protected override void Update() => MeasureDelta();

    /// <summary>A task that ends after that much real time (counted with this component's measured deltas).</summary>
    public IEnumerator TimeScaleIndependentWaitForSeconds(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += unscaledDelta;
        }
    }
}
