namespace Kv.Engine;

/// <summary>
/// Work that finishes later (a web request, a load). A task yielding it resumes in the frame after
/// it is done. Completion is observed on the main thread: finish it there or through
/// <see cref="EngineLoop.Post"/>.
/// </summary>
public class PendingOperation
{
    private Action<PendingOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once when done; a handler added afterwards runs at once.</summary>
    public event Action<PendingOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An operation finished by its creator.</summary>
public sealed class ManualOperation : PendingOperation
{
    private float progress;

    public override float Progress => IsDone ? 1f : progress;

    public void ReportProgress(float value) => progress = MathUtil.Clamp01(value);

    public void Finish() => MarkDone();
}
