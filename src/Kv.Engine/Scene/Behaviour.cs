using System.Collections;

namespace Kv.Engine;

/// <summary>
/// A component with a lifecycle. Hooks run on the main thread: creation (inside the add, or at the
/// object's first activation), enable, start (once, before the first update), update, late update,
/// fixed step, disable and destroy, plus app pause, focus and quit and the rendering hooks.
/// Update runs only while enabled and active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool inRunLists;
    internal bool enableCalled;
    /// <summary>Enabled, active in the hierarchy, created and not destroyed: update may run.</summary>
    internal bool runnable;
    internal readonly BehaviourHooks hooks;
    internal readonly int runOrder;
    internal long startSequence;
    internal List<FrameTask>? tasks;

    protected Behaviour()
    {
        var info = HookTable.For(GetType());
        hooks = info.Hooks;
        runOrder = info.RunOrder;
    }

    /// <summary>The hooks this behaviour's type overrides.</summary>
    public BehaviourHooks Hooks => hooks;

    /// <summary>The start and update order of this type (see <see cref="RunOrderAttribute"/>).</summary>
    public int RunOrder => runOrder;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            World.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && IsAttached && SceneObject.ActiveInHierarchy;

    internal bool EnabledFlag => enabled;

    /// <summary>Starts a frame-stepped task owned by this behaviour; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine) => TaskScheduler.Start(this, routine);

    /// <summary>Stops one task of this behaviour; its cleanup (finally blocks) runs now.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this)) task.Stop();
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllTasks() => TaskScheduler.StopAll(this);

    /// <summary>Number of tasks of this behaviour still running.</summary>
    public int RunningTaskCount => tasks?.Count ?? 0;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedStep() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Before a camera draws this behaviour's object.</summary>
    protected internal virtual void OnBeforeDraw(Component camera) { }

    /// <summary>On a camera's object after it drew: write the processed source into destination.</summary>
    protected internal virtual void OnPostProcess(IRenderImage source, IRenderImage destination) { }

    internal override void OnHierarchyActiveChanged(bool active) => World.RefreshBehaviour(this);

    internal override void Teardown() => World.TeardownBehaviour(this);
}
