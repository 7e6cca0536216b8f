/*
 * Represents the gate by one TaskCompletionSource: completed means open. Close swaps in a fresh
 * uncompleted source, Open completes the current one, and WaitAsync waits on whichever is current.
 * A lock guards the field.
 */
namespace Kv.Packages.Downloads;

/// <summary>An open-or-closed gate that transfers wait on between chunks (pause and resume).</summary>
internal sealed class AsyncGate
{
    private readonly object sync = new();
    private TaskCompletionSource open = NewOpen();

    public bool IsOpen
    {
        get { lock (sync) return open.Task.IsCompleted; }
    }

    public void Close()
    {
        lock (sync)
        {
            // Replaces only a completed source, so a second Close keeps the one that waiters
            // already hold and Open will release.
            if (open.Task.IsCompleted) open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void Open()
    {
        lock (sync) open.TrySetResult();
    }

    public ValueTask WaitAsync(CancellationToken cancellation)
    {
        Task task;
        lock (sync) task = open.Task;
        return task.IsCompleted ? ValueTask.CompletedTask : new ValueTask(task.WaitAsync(cancellation));
    }

    private static TaskCompletionSource NewOpen()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}
