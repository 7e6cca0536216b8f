namespace Kv.Engine;

/// <summary>Which hooks a behaviour type overrides; found once per type so dispatch skips the rest.</summary>
[Flags]
public enum BehaviourHooks
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Disable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    FixedStep = 1 << 6,
    Destroy = 1 << 7,
    AppPause = 1 << 8,
    AppFocus = 1 << 9,
    AppQuit = 1 << 10,
    BeforeDraw = 1 << 11,
    PostProcess = 1 << 12,
}
