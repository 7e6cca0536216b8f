using System.Collections.Concurrent;

namespace Kv.Engine;

/// <summary>Work handed from worker threads to the main thread; drained once per frame by the loop.</summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static int Count => Pending.Count;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Pending.Enqueue(work);
    }

    /// <summary>Runs what was posted before the call (work posted meanwhile waits for the next drain).
    /// A failing item is logged and the rest still run.</summary>
    public static int RunPending()
    {
        int count = Pending.Count, ran = 0;
        while (ran < count && Pending.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception e) { PlatformLog.Exception(e); }
        }
        return ran;
    }
}
