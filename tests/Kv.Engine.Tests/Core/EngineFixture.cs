/*
 * Puts the static engine loop and log into a known state before a test and detaches from the log
 * afterwards. Time moves by hand: Frame advances the manual clock first and then steps the loop,
 * so the step sees the new time. This state is process-wide, hence no parallel tests.
 */
using Kv.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kv.Engine.Tests.Core;

/// <summary>Base of tests that drive the engine: a fresh world on a manual clock, 1/30 s frames.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<string> Errors = new();

    protected EngineTest()
    {
        EngineLoop.Reset(Clock);
        EngineLog.Sink = null;
        EngineLog.Filter = LogKind.Info;
        EngineLog.ErrorLogged += OnLog;
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) Errors.Add(message);
    }

    protected void Frame(double seconds = 1.0 / 30)
    {
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public void Dispose()
    {
        EngineLog.ErrorLogged -= OnLog;
        EngineLog.Sink = new ConsoleLogSink();
        GC.SuppressFinalize(this);
    }
}
