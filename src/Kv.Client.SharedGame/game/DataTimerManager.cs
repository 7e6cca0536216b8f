using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>The one ticking component of all running data timers: about once a second of frame time
/// it raises <see cref="OnUpdate"/>, and it switches itself off while no timer is registered.</summary>
public sealed class DataTimerManager : Behaviour
{
    private float time;

    public event Action? OnUpdate;

    internal bool HasHandlers => OnUpdate is not null;

    protected override void OnCreate() => KeepAcrossSceneLoads(SceneObject);

    protected override void Update()
    {
        var handlers = OnUpdate;
        if (handlers is null)
        {
            Enabled = false;
            return;
        }
        if (time >= 1f)
        {
            time = 0f;
            handlers();
        }
        time += FrameClock.DeltaTime;
    }
}
