namespace Kv.Engine;

/// <summary>
/// Plugs the platform into the frame loop: input, audio time and main-thread completions in the
/// input-poll phase, the physics world after each fixed step, the renderer in the render phase.
/// Call after <see cref="EngineLoop.Reset"/> (which drops the hooks).
/// </summary>
public static class EngineHost
{
    private static bool _attached;

    public static void Attach(IRenderBackend renderer, IInputSource? input = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Detach();
        Graphics.Backend = renderer;
        Input.Reset();
        Input.Source = input;
        Physics3D.Reset();
        AudioSystem.Reset();
        EngineLoop.InputPoll += OnInputPoll;
        EngineLoop.FixedStepped += OnFixedStep;
        EngineLoop.Render += Graphics.RenderFrame;
        _attached = true;
    }

    public static void Detach()
    {
        if (!_attached) return;
        EngineLoop.InputPoll -= OnInputPoll;
        EngineLoop.FixedStepped -= OnFixedStep;
        EngineLoop.Render -= Graphics.RenderFrame;
        _attached = false;
    }

    private static void OnInputPoll()
    {
        Input.Update();
        // The size the frame will be drawn at, known before any behaviour runs.
        Screen.SetSize(Graphics.Backend.Width, Graphics.Backend.Height);
        AudioSystem.Update(FrameClock.UnscaledDeltaTime);
        MainThreadQueue.RunPending();
    }

    private static void OnFixedStep() => FixedStepHook?.Invoke();

    /// <summary>Set by the physics world; runs once per fixed step.</summary>
    internal static Action? FixedStepHook { get; set; }
}
