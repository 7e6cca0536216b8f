using System.Collections;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Actions after a delay of scaled time, run on the timer host and kept per owner so they can be cancelled.</summary>
public static class DelayedCalls
{
    private static readonly Dictionary<Component, List<(Behaviour Host, FrameTask Task)>> calls = new(ReferenceEqualityComparer.Instance);

    /// <summary>Schedules the action. Without the timer host an owner that is a behaviour hosts the wait
    /// itself, so a wait that undoes something (the slow motion) still ends; otherwise nothing is scheduled.</summary>
    public static FrameTask? DelayCall(Component owner, float seconds, Action? action)
    {
        Behaviour? host = Timer.Instance;
        if (host is null && owner is Behaviour self && self.IsActiveAndEnabled) host = self;
        if (host is null) return null;
        if (!calls.TryGetValue(owner, out var list)) calls[owner] = list = new();
        // Finished waits go, or an owner that lives long keeps every wait it ever made.
        list.RemoveAll(static e => e.Task.IsDone);
        var task = host.StartTask(Wait(seconds, action));
        list.Add((host, task));
        return task;
    }

    public static void CancelDelayedCalls(Component owner)
    {
        if (!calls.Remove(owner, out var list)) return;
        foreach (var (host, task) in list)
            if (EngineObject.Alive(host)) host.StopTask(task);
    }

    private static IEnumerator Wait(float seconds, Action? action)
    {
        yield return new WaitSeconds(seconds);
        action?.Invoke();
    }
}
