/*
 * Steps C# iterators through the frame and decides when each may go on. Start runs a routine's
 * first step at once; SetWait turns each yielded value into a wait on the task, and the two phase
 * methods step the tasks whose wait is over. Completion, failure and stop all end in Finish, which
 * only marks the task as not running; Sweep removes it from the list after the end-of-frame loop,
 * so indices hold while a phase iterates. The state is static and unlocked, so calls must come
 * from one thread.
 */
using System.Collections;

namespace Kv.Engine;

/// <summary>Advances frame-stepped tasks: once per frame in the tasks phase, and at the end of the frame.</summary>
internal static class TaskScheduler
{
    /// <summary>
    /// Kept in start order, which is also the stepping order within a phase. Ended tasks stay until
    /// Sweep, so readers must check IsRunning.
    /// </summary>
    private static readonly List<FrameTask> tasks = new();
    private static bool sweepNeeded;
    private static bool inEndOfFramePhase;
    /// <summary>
    /// True during either phase; Finish resumes a waiting parent directly only then.
    /// </summary>
    private static bool inPhase;

    public static int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in tasks) if (t.IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// The routine may already have ended when this returns. A refused start returns a task that is
    /// not running and whose routine was never advanced.
    /// </summary>
    public static FrameTask Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine);
        if (owner is not null && (!EngineObject.Alive(owner) || !owner.SceneObject.ActiveInHierarchy))
        {
            EngineLog.Error($"cannot start a task on {owner.GetType().Name}: its object is inactive or destroyed");
            return task;
        }
        // Running state and both lists are set before the first step, so the routine can be
        // stopped from inside that step.
        task.IsRunning = true;
        (owner?.tasks ??= new List<FrameTask>(2))?.Add(task);
        tasks.Add(task);
        Step(task);
        return task;
    }

    public static void Stop(FrameTask task)
    {
        if (!task.IsRunning) return;
        // The waiter is not stepped from here; it goes on when a later IsReady check sees that its
        // awaited task no longer runs.
        Finish(task, resumeWaiter: false);
    }

    public static void StopAll(Behaviour owner)
    {
        // Finish removes each task from this list, so the loop ends, and re-reading the count
        // copes with cleanup code that stops other tasks of the owner. The newest go first.
        var list = owner.tasks;
        if (list is null) return;
        while (list.Count > 0) Stop(list[^1]);
    }

    /// <summary>The tasks phase: every task whose wait is over takes one step.</summary>
    public static void RunFramePhase()
    {
        inPhase = true;
        try
        {
            // The count is fixed up front: tasks started during the loop land behind it and have
            // already had their first step in Start.
            int count = tasks.Count;
            for (int i = 0; i < count; i++)
            {
                var task = tasks[i];
                if (task.IsRunning && !task.executing && task.waitKind != FrameTask.WaitKind.EndOfFrame && IsReady(task)) Step(task);
            }
        }
        finally
        {
            inPhase = false;
        }
    }

    public static void RunEndOfFramePhase()
    {
        inEndOfFramePhase = true;
        inPhase = true;
        try
        {
            int count = tasks.Count;
            for (int i = 0; i < count; i++)
            {
                var task = tasks[i];
                if (task.IsRunning && !task.executing && task.waitKind == FrameTask.WaitKind.EndOfFrame
                    && task.resumeFrame <= FrameClock.FrameCount) Step(task);
            }
        }
        finally
        {
            inEndOfFramePhase = false;
            inPhase = false;
        }
        Sweep();
    }

    private static bool IsReady(FrameTask task)
    {
        // Applies to all waits: a zero-second wait yielded in frame 10 has its time reached at
        // once but still resumes no earlier than frame 11.
        if (task.resumeFrame > FrameClock.FrameCount) return false;
        switch (task.waitKind)
        {
            case FrameTask.WaitKind.NextFrame: return true;
            case FrameTask.WaitKind.Seconds: return FrameClock.Time >= task.until;
            case FrameTask.WaitKind.RealSeconds: return FrameClock.UnscaledTime >= task.until;
            // An awaited task that failed or was stopped counts as over, just like one that
            // completed.
            case FrameTask.WaitKind.Task: return task.awaited is null || !task.awaited.IsRunning;
            case FrameTask.WaitKind.Operation: return task.operation is null || task.operation.IsDone;
            case FrameTask.WaitKind.Until:
            case FrameTask.WaitKind.While:
                bool holds;
                try { holds = task.condition!(); }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    // The condition threw, so the task ends here and false keeps the caller from
                    // stepping it.
                    Finish(task, resumeWaiter: true);
                    return false;
                }
                return task.waitKind == FrameTask.WaitKind.Until ? holds : !holds;
            default: return true;
        }
    }

    private static void Step(FrameTask task)
    {
        bool more;
        // While this is set, Finish leaves disposal to the check after MoveNext, because an
        // iterator cannot run its finally blocks while it is still executing.
        task.executing = true;
        try
        {
            more = task.routine.MoveNext();
        }
        catch (Exception e)
        {
            // A throwing routine ends only its own task, which then finishes as if it had
            // completed, so its waiter goes on.
            EngineLog.Exception(e);
            more = false;
        }
        finally
        {
            task.executing = false;
        }
        if (!task.IsRunning)
        {
            // Stopped from inside its own step: clean up now that it is suspended.
            DisposeRoutine(task);
            return;
        }
        if (!more)
        {
            Finish(task, resumeWaiter: true);
            return;
        }
        SetWait(task, task.routine.Current);
    }

    private static void SetWait(FrameTask task, object? instruction)
    {
        int next = FrameClock.FrameCount + 1;
        // The earliest frame for the next step; some cases below replace it. The old wait's
        // targets are cleared so that Finish cannot act on them.
        task.resumeFrame = next;
        task.condition = null;
        task.awaited = null;
        task.ownsAwaited = false;
        task.operation = null;
        switch (instruction)
        {
            case null:
                task.waitKind = FrameTask.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                task.waitKind = FrameTask.WaitKind.Seconds;
                // At time 2.0 a wait of 0.5 gives 2.5, and the task resumes in the first frame
                // whose time is at least that.
                task.until = FrameClock.Time + s.Seconds;
                break;
            case WaitRealSeconds r:
                task.waitKind = FrameTask.WaitKind.RealSeconds;
                task.until = FrameClock.UnscaledTime + r.Seconds;
                break;
            case WaitEndOfFrame:
                task.waitKind = FrameTask.WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end phase, it resumes at the end of frame 10;
                // yielded during that phase or outside a frame, it waits for frame 11.
                task.resumeFrame = EngineLoop.InFrame && !inEndOfFramePhase ? FrameClock.FrameCount : next;
                break;
            case WaitUntil u:
                task.waitKind = FrameTask.WaitKind.Until;
                task.condition = u.Condition;
                break;
            case WaitWhile w:
                task.waitKind = FrameTask.WaitKind.While;
                task.condition = w.Condition;
                break;
            case WaitFrames f:
                task.waitKind = FrameTask.WaitKind.NextFrame;
                task.resumeFrame = FrameClock.FrameCount + f.Frames;
                break;
            case FrameTask other:
                // Such a wait could never end, since the task would keep running until it was
                // over.
                if (ReferenceEquals(other, task))
                {
                    EngineLog.Error("a task cannot wait for itself");
                    task.waitKind = FrameTask.WaitKind.NextFrame;
                    break;
                }
                task.waitKind = FrameTask.WaitKind.Task;
                task.awaited = other;
                // Only the first waiter is recorded for a direct resume; others notice the end
                // through IsReady. The awaited task is not owned, so stopping the waiter leaves it
                // running.
                if (other.IsRunning) other.waiter ??= task;
                break;
            case IEnumerator nested:
                // The nested routine takes its first step here, under the same owner. If it ends
                // within that step, the parent goes on in the next frame.
                var child = Start(task.Owner, nested);
                task.waitKind = FrameTask.WaitKind.Task;
                task.awaited = child;
                // Ownership makes Finish stop the child when the parent is stopped.
                task.ownsAwaited = true;
                if (child.IsRunning) child.waiter ??= task;
                break;
            case PendingOperation op:
                task.waitKind = FrameTask.WaitKind.Operation;
                task.operation = op;
                break;
            default:
                task.waitKind = FrameTask.WaitKind.NextFrame;
                break;
        }
    }

    private static void Finish(FrameTask task, bool resumeWaiter)
    {
        // Cleared first, so a Stop call from the cleanup or an Ended handler returns at once.
        task.IsRunning = false;
        sweepNeeded = true;
        task.Owner?.tasks?.Remove(task);
        if (!task.executing) DisposeRoutine(task);
        if (task.ownsAwaited && task.awaited is { IsRunning: true } child) Stop(child);
        task.awaited = null;
        task.condition = null;
        task.operation = null;
        task.RaiseEnded();

        var waiter = task.waiter;
        task.waiter = null;
        // A parent resumes in the same phase its nested task completes in.
        if (resumeWaiter && waiter is { IsRunning: true, executing: false } && ReferenceEquals(waiter.awaited, task)
            && inPhase)
        {
            // The loop may have passed the parent already, which would cost a frame per nesting
            // level. The step ignores the parent's resumeFrame; SetWait then gives it a new one.
            Step(waiter);
        }
    }

    private static void DisposeRoutine(FrameTask task)
    {
        // Disposing a suspended iterator runs its pending finally blocks. What they throw is
        // logged, so Finish still raises Ended.
        if (task.routine is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void Sweep()
    {
        if (!sweepNeeded) return;
        sweepNeeded = false;
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    public static void Reset()
    {
        // Forgets the tasks without ending them: no routine is disposed and no Ended is raised.
        tasks.Clear();
        sweepNeeded = false;
        inEndOfFramePhase = false;
        inPhase = false;
    }
}
