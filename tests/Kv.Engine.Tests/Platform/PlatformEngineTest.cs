namespace Kv.Engine.Tests.Platform;

/// <summary>Base of tests that run frames through the platform: a fresh world on a manual clock,
/// the headless renderer and the input state attached to the loop.</summary>
public abstract class PlatformEngineTest : IDisposable
{
    /// <summary>Tests that share the engine's static state run one at a time.</summary>
    public const string Collection = "Engine state";

    protected readonly ManualClock Clock = new();
    protected readonly HeadlessRenderer Renderer = new(640, 480);
    protected readonly List<string> Errors = new();

    protected PlatformEngineTest()
    {
        EngineLoop.Reset(Clock);
        EngineHost.Attach(Renderer);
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

    public virtual void Dispose()
    {
        EngineLog.ErrorLogged -= OnLog;
        EngineHost.Detach();
        Input.Reset();
        GC.SuppressFinalize(this);
    }
}
