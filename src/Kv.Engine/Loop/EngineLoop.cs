using System.Collections.Concurrent;

namespace Kv.Engine;

/// <summary>
/// The frame loop, independent of any window. A host calls <see cref="Step"/> once per frame; one
/// frame runs: input poll hook; work posted from other threads; starts then updates; zero or more
/// fixed steps (behaviours, then the fixed-step hook); frame-stepped tasks; late updates; the
/// layout hook; the render hook; end-of-frame tasks; deferred destruction (and a pending scene load).
/// Everything runs on the thread that calls Step.
/// </summary>
public static class EngineLoop
{
    private static readonly ConcurrentQueue<Action> posted = new();
    private static double fixedAccumulator;
    private static volatile bool quitRequested;

    /// <summary>First in a frame: the input backend polls its devices here.</summary>
    public static event Action? InputPoll;

    /// <summary>After the behaviours' fixed step, once per fixed step (the physics world steps here).</summary>
    public static event Action? FixedStepped;

    /// <summary>After late updates: the UI toolkit lays out and builds draw calls here.</summary>
    public static event Action? Layout;

    /// <summary>After layout: the renderer draws the 3D cameras, then the UI.</summary>
    public static event Action? Render;

    /// <summary>After deferred destruction, last in a frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised when something asks the app to quit; the host ends its loop.</summary>
    public static event Action? QuitRequested;

    public static bool InFrame { get; private set; }

    public static FramePhase Phase { get; private set; }

    public static bool IsQuitRequested => quitRequested;

    /// <summary>The app's paused state as last notified.</summary>
    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; } = true;

    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Number of frame-stepped tasks running.</summary>
    public static int RunningTaskCount => TaskScheduler.RunningCount;

    /// <summary>
    /// Drops every object, scene, task, registration and hook and starts the clock again on the given
    /// source (a <see cref="ManualClock"/> in tests, the system clock by default). The calling thread
    /// becomes the main thread. Hooks must be attached again afterwards.
    /// </summary>
    public static void Reset(IClock? clock = null)
    {
        if (InFrame) throw new InvalidOperationException("cannot reset the engine inside a frame");
        World.Reset();
        TaskScheduler.Reset();
        Scenes.Reset();
        Layers.Reset();
        FrameClock.Reset(clock ?? new SystemClock());
        FrameProfiler.Reset();
        EngineLog.ForgetRepeats();
        while (posted.TryDequeue(out _)) { }
        fixedAccumulator = 0;
        quitRequested = false;
        IsPaused = false;
        HasFocus = true;
        InputPoll = null;
        FixedStepped = null;
        Layout = null;
        Render = null;
        FrameEnded = null;
        QuitRequested = null;
        MainThreadId = Environment.CurrentManagedThreadId;
        Phase = FramePhase.Idle;
    }

    /// <summary>Queues an action for the main thread; it runs early in the next frame. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            FrameClock.BeginFrame();

            Phase = FramePhase.InputPoll;
            FrameProfiler.Stamp(FramePhase.InputPoll);
            Invoke(InputPoll);

            Phase = FramePhase.MainThreadWork;
            FrameProfiler.Stamp(FramePhase.MainThreadWork);
            DrainPosted();

            Phase = FramePhase.Update;
            FrameProfiler.Stamp(FramePhase.Update);
            World.RunStarts();
            World.RunUpdates();

            Phase = FramePhase.FixedStep;
            FrameProfiler.Stamp(FramePhase.FixedStep);
            RunFixedSteps();

            Phase = FramePhase.Tasks;
            FrameProfiler.Stamp(FramePhase.Tasks);
            TaskScheduler.RunFramePhase();

            Phase = FramePhase.LateUpdate;
            FrameProfiler.Stamp(FramePhase.LateUpdate);
            World.RunLateUpdates();

            Phase = FramePhase.Layout;
            FrameProfiler.Stamp(FramePhase.Layout);
            Invoke(Layout);

            Phase = FramePhase.Render;
            FrameProfiler.Stamp(FramePhase.Render);
            Invoke(Render);

            Phase = FramePhase.EndOfFrame;
            FrameProfiler.Stamp(FramePhase.EndOfFrame);
            TaskScheduler.RunEndOfFramePhase();

            Phase = FramePhase.Destruction;
            FrameProfiler.Stamp(FramePhase.Destruction);
            World.RunDeferredDestruction();
            Scenes.RunPendingLoad();
            Invoke(FrameEnded);
            EngineLog.FlushRepeats();
            FrameProfiler.EndFrame();
        }
        finally
        {
            Phase = FramePhase.Idle;
            InFrame = false;
        }
    }

    /// <summary>Sleeps until the next frame is due at <see cref="FrameClock.TargetFrameRate"/>
    /// (no wait when it is unset); for hosts on the system clock.</summary>
    public static void WaitForNextFrame(double frameStartRealTime)
    {
        var rate = FrameClock.TargetFrameRate;
        if (rate <= 0) return;
        var due = frameStartRealTime + 1.0 / rate;
        var waitStart = FrameClock.RealTimeSinceStartup;
        var remaining = due - waitStart;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (FrameClock.RealTimeSinceStartup < due) Thread.SpinWait(64);
        FrameProfiler.ReportFramePacing(FrameClock.RealTimeSinceStartup - waitStart);
    }

    /// <summary>The app was paused (true) or resumed (false): behaviours' pause hooks run at once.</summary>
    public static void NotifyPause(bool paused)
    {
        IsPaused = paused;
        World.NotifyApp(BehaviourHooks.AppPause, paused);
    }

    public static void NotifyFocus(bool focused)
    {
        HasFocus = focused;
        World.NotifyApp(BehaviourHooks.AppFocus, focused);
    }

    /// <summary>The app is quitting: every live behaviour's quit hook runs once.</summary>
    public static void NotifyQuit() => World.NotifyApp(BehaviourHooks.AppQuit, true);

    /// <summary>Ends the app as the engine does when it quits: every live behaviour's quit hook, then every
    /// object of the loaded scenes (those kept across loads too) is destroyed, its behaviours' disable and
    /// destroy hooks running; objects those hooks create or queue go as well. Outside a frame only.</summary>
    public static void EndApp()
    {
        if (InFrame) throw new InvalidOperationException("cannot end the app inside a frame");
        NotifyQuit();
        Scenes.UnloadAll();
    }

    /// <summary>Asks the host to end the app after the current frame. Any thread.</summary>
    public static void RequestQuit()
    {
        if (quitRequested) return;
        quitRequested = true;
        QuitRequested?.Invoke();
    }

    private static void RunFixedSteps()
    {
        var frameDelta = FrameClock.DeltaTime;
        var step = FrameClock.FixedDeltaTime;
        fixedAccumulator += frameDelta;
        if (fixedAccumulator < step) return;
        FrameClock.InFixedStep = true;
        FrameClock.SetDeltaForPhase(step);
        try
        {
            while (fixedAccumulator >= step)
            {
                fixedAccumulator -= step;
                FrameClock.FixedTime += step;
                World.RunFixedSteps();
                Invoke(FixedStepped);
            }
        }
        finally
        {
            FrameClock.InFixedStep = false;
            FrameClock.SetDeltaForPhase(frameDelta);
        }
    }

    private static void DrainPosted()
    {
        // Only what was queued before this frame's drain began, so a busy producer cannot stall the frame.
        int count = posted.Count;
        for (int i = 0; i < count && posted.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void Invoke(Action? hook)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
