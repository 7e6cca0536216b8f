/*
 * Base class that resets the static engine, tween and log state around each test, as xUnit makes a
 * new instance per test and disposes it afterwards. Because that state is shared by the whole
 * process, the assembly attribute keeps tests from running in parallel.
 */
using Kv.Engine;
using Kv.Tweens;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kv.Animation.Tests;

/// <summary>A fresh engine on a manual clock with no tweens; frames of a chosen length.</summary>
public abstract class AnimationTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<string> Errors = new();

    protected AnimationTest()
    {
        Tweening.Clear();
        EngineLoop.Reset(Clock);
        ScreenSpaceRendering.ProjectionForLayer = null;
        Graphics.Backend = new HeadlessRenderer();
        EngineLoop.Render += Graphics.RenderFrame;
        EngineLog.Sink = null;
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) Errors.Add(message);
    }

    protected void Frame(double seconds = 0.25)
    {
        // The clock moves first, so the step sees the new time.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count, double seconds = 0.25)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    protected static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and collecting.
        EngineLog.MessageLogged -= OnLog;
        EngineLog.Sink = new ConsoleLogSink();
        ScreenSpaceRendering.ProjectionForLayer = null;
        Tweening.Clear();
        GC.SuppressFinalize(this);
    }
}
