using System.Collections;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The task runner: plain classes start their frame-stepped tasks on its instance, so they
/// run every frame and survive scene loads.</summary>
public sealed class CoroutineManager : SingletonComponent<CoroutineManager>
{
    public override void Initialize()
    {
    }

    /// <summary>Starts the task on the runner (created on first use); its first step runs inside this call.</summary>
    public static FrameTask Run(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return Instance.StartTask(task);
    }

    /// <summary>Stops every task running on the runner.</summary>
    public static void StopAll()
    {
        if (HasInstance)
            Instance.StopAllTasks();
    }
}
