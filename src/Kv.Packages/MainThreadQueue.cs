using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kv.Packages;

/// <summary>Work that background threads hand back to the main thread, drained within a time budget.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Count => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    public void Drain(TimeSpan budget)
    {
        if (queue.IsEmpty) return;
        var start = Stopwatch.GetTimestamp();
        while (queue.TryDequeue(out var action))
        {
            action();
            if (Stopwatch.GetElapsedTime(start) >= budget) break;
        }
    }
}
