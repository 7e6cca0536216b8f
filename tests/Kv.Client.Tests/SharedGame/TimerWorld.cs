using Kv.Client.SharedGame;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>A fresh engine on a manual clock, the application layer on a temporary folder, and a system
/// clock the test sets as a user would; a restart reopens the stored settings in a new run.</summary>
internal sealed class TimerWorld : IDisposable
{
    public static readonly DateTime Launch = new(2026, 12, 5, 7, 8, 9, DateTimeKind.Utc);
    private readonly string root = Directory.CreateTempSubdirectory("kv-timers-").FullName;

    public TimerWorld()
    {
        WallClock.SystemUtcNow = () => SystemNow;
        StartRun();
    }

    /// <summary>The computer's clock as the user has set it.</summary>
    public DateTime SystemNow { get; set; } = Launch;

    public ManualClock Clock { get; private set; } = null!;

    public void Step(int frames, float seconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            SystemNow = SystemNow.AddSeconds(seconds);
            EngineLoop.Step();
        }
    }

    /// <summary>Saves, ends the run, lets the given time pass and starts a new run on the same folder.</summary>
    public void Restart(TimeSpan closed)
    {
        Assert.True(App.Settings.Save());
        SystemNow += closed;
        StartRun();
    }

    private void StartRun()
    {
        Clock = new ManualClock();
        EngineLoop.Reset(Clock);
        FrameClock.MaximumDeltaTime = 1f;
        WallClock.Reanchor();
        DataTimer.ResetProcessState();
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        DataTimer.ResetProcessState();
        WallClock.SystemUtcNow = () => DateTime.UtcNow;
        WallClock.Reanchor();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
