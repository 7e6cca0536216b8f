/*
 * Gives ball game tests an engine whose time moves only when Step advances the manual clock. The
 * constructor resets the loop, the app and the physics world, and Dispose resets the loop and
 * physics again, so scenes must not overlap: they share that static state.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>A fresh engine on a manual clock with a temporary data folder and a fresh fixed-point world.</summary>
internal sealed class BallGameScene : IDisposable
{
    public const float FrameSeconds = 0.02f;
    public readonly ManualClock Clock = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor changes the filter, so Dispose can
    /// restore the earlier value.
    /// </summary>
    private readonly LogKind savedFilter = EngineLog.Filter;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kv-balls-" + Guid.NewGuid().ToString("N"));

    public BallGameScene()
    {
        Directory.CreateDirectory(Root);
        EngineLoop.Reset(Clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(Root, "data") });
        PhysicsWorld.ResetForTests();
        PhysicsSettings.EngineFixedStep = 0.01f;
        FrameClock.FixedDeltaTime = 0.02f;
        EngineLog.Filter = LogKind.Warning;
    }

    public void Step(int frames = 1, float seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            EngineLoop.Step();
        }
    }

    /// <summary>Steps until the condition holds; false when the frame budget ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        // The last step may have met the condition, so it is checked once more after the budget is
        // spent.
        return condition();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        PhysicsWorld.ResetForTests();
        PhysicsSettings.EngineFixedStep = 0.01f;
        EngineLog.Filter = savedFilter;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
