namespace Kv.Engine;

/// <summary>Where the loop is within a frame, in running order.</summary>
public enum FramePhase
{
    Idle,
    InputPoll,
    MainThreadWork,
    Update,
    FixedStep,
    Tasks,
    LateUpdate,
    Layout,
    Render,
    EndOfFrame,
    Destruction,
}
