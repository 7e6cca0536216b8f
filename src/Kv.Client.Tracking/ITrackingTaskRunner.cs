using System.Collections;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>How the tracking SDK starts and stops its frame-stepped tasks.</summary>
public interface ITrackingTaskRunner
{
    FrameTask RunTask(IEnumerator task);

    FrameTask RunTaggedTask(IEnumerator task, string tag);

    void StopTask(FrameTask handle);

    void StopAllTasks();

    void StopTasksByTag(string tag);

    int CountTasksByTag(string tag);
}
