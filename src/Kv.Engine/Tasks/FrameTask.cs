using System.Collections;

namespace Kv.Engine;

/// <summary>
/// A running frame-stepped task: a C# iterator advanced by the loop. It belongs to the behaviour
/// that started it and stops when that behaviour is destroyed or its object deactivated. Stopping
/// or disposing it runs the iterator's cleanup (its finally blocks) at once.
/// </summary>
public sealed class FrameTask : IDisposable
{
    internal readonly IEnumerator routine;
    internal WaitKind waitKind;
    internal int resumeFrame;
    internal double until;
    internal Func<bool>? condition;
    internal FrameTask? awaited;
    internal bool ownsAwaited;
    internal PendingOperation? operation;
    internal FrameTask? waiter;
    internal bool executing;

    internal FrameTask(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    /// <summary>The behaviour that started it (null for a detached task).</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; }

    public bool IsDone => !IsRunning;

    /// <summary>Raised once when the task ends, by completion, failure or stop.</summary>
    public event Action<FrameTask>? Ended;

    public void Stop() => TaskScheduler.Stop(this);

    public void Dispose() => Stop();

    /// <summary>Starts a task that no behaviour owns; it runs until it ends or is stopped.</summary>
    public static FrameTask StartDetached(IEnumerator routine) => TaskScheduler.Start(null, routine);

    internal void RaiseEnded()
    {
        var handlers = Ended;
        Ended = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        Until,
        While,
        Task,
        Operation,
    }
}
