namespace Kv.Engine;

/// <summary>
/// The frame's times in seconds. The loop samples the clock once per frame, so every reader in a
/// frame sees the same values; only <see cref="RealTimeSinceStartup"/> reads the clock live.
/// </summary>
public static class FrameClock
{
    private static IClock clock = new SystemClock();
    private static double startReal;
    private static double lastFrameReal;
    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;
    private static float maximumDeltaTime = 1f / 3f;
    private static int targetFrameRate = -1;

    /// <summary>Scaled seconds since the previous frame, capped by <see cref="MaximumDeltaTime"/>;
    /// inside a fixed step this is the fixed delta.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up as of this frame.</summary>
    public static double Time { get; private set; }

    /// <summary>Unscaled seconds since start-up as of this frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static double RealTimeSinceStartup => clock.Now - startReal;

    /// <summary>Scaled time of the current fixed step.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Multiplies scaled time; 0 stops scaled time (and fixed steps).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite value of at least 0");
            timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "fixed delta must be positive");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's scaled delta, so a stall does not make a huge jump.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "maximum delta must be positive");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the host paces to; -1 or 0 means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>When true the host keeps the screen awake.</summary>
    public static bool NeverSleep { get; set; }

    public static IClock Clock => clock;

    /// <summary>Starts counting again from the given clock (start-up, or a test's reset).</summary>
    public static void Reset(IClock source)
    {
        clock = source ?? throw new ArgumentNullException(nameof(source));
        startReal = clock.Now;
        lastFrameReal = startReal;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = -1;
        NeverSleep = false;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
    }

    /// <summary>Samples the clock for a new frame.</summary>
    internal static void BeginFrame()
    {
        var now = clock.Now;
        var unscaled = (float)Math.Max(0, now - lastFrameReal);
        lastFrameReal = now;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTime = now - startReal;
        DeltaTime = Math.Min(unscaled, maximumDeltaTime) * timeScale;
        Time += DeltaTime;
    }

    /// <summary>The frame's own delta, restored after fixed steps.</summary>
    internal static void SetDeltaForPhase(float delta) => DeltaTime = delta;
}
