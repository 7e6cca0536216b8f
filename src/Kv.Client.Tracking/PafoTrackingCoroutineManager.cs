/*
 * Keeps a set of running task handles and an optional tag for each, so that tasks can be stopped
 * singly, by tag or all together. Each task is wrapped in an envelope whose finally block takes
 * its handle out of both collections when it ends. The instance is created on first use, and again
 * if the engine has destroyed it. Neither collection is locked.
 */
using System.Collections;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>Runs the tracking SDK's frame-stepped tasks on a persistent component of its own, by handle and by tag.</summary>
public sealed class PafoTrackingCoroutineManager : Behaviour, ITrackingTaskRunner
{
    private const string ObjectName = "PafoTrackingCoroutineManager";

    private static PafoTrackingCoroutineManager? s_instance;
    private readonly HashSet<FrameTask> _running = [];
    private readonly Dictionary<FrameTask, string> _tags = [];

    public static bool HasInstance => EngineObject.Alive(s_instance);

    public static ITrackingTaskRunner Instance
    {
        get
        {
            if (!EngineObject.Alive(s_instance))
            {
                var holder = new SceneObject(ObjectName);
                KeepAcrossSceneLoads(holder);
                s_instance = holder.AddComponent<PafoTrackingCoroutineManager>();
            }
            return s_instance;
        }
    }

    public int TaskCount => _running.Count;

    public static void Shutdown()
    {
        // A plain null test, so a component the engine already destroyed still gets its tasks
        // stopped. The static is cleared before Destroy, and OnDestroy then finds empty
        // collections.
        var current = s_instance;
        if (current is null)
            return;
        s_instance = null;
        current.StopAllTasks();
        if (EngineObject.Alive(current.SceneObject))
            Destroy(current.SceneObject);
    }

    public FrameTask RunTask(IEnumerator task) => RunTaggedTask(task, "");

    public FrameTask RunTaggedTask(IEnumerator task, string tag)
    {
        var envelope = new TaskEnvelope(task, this);
        FrameTask handle = StartTask(envelope.Run());
        // A task that ends inside StartTask reaches Forget while Handle is still null, which
        // removes nothing; this test keeps its finished handle from being listed for good.
        if (handle.IsRunning)
        {
            envelope.Handle = handle;
            _running.Add(handle);
            if (!string.IsNullOrEmpty(tag))
                _tags[handle] = tag;
        }
        return handle;
    }

    public new void StopTask(FrameTask handle)
    {
        // Removed before Stop, so a Forget set off by stopping finds nothing left; a handle not
        // listed here is ignored.
        if (!_running.Remove(handle))
            return;
        _tags.Remove(handle);
        handle.Stop();
    }

    public new void StopAllTasks()
    {
        var all = _running.ToList();
        _running.Clear();
        _tags.Clear();
        foreach (var handle in all)
            handle.Stop();
        base.StopAllTasks();
    }

    public void StopTasksByTag(string tag)
    {
        if (string.IsNullOrEmpty(tag))
            return;
        // Copied to a list because StopTask removes from _tags.
        var listed = _tags.Where(p => p.Value == tag).Select(p => p.Key).ToList();
        foreach (var handle in listed)
        {
            if (_running.Contains(handle))
                StopTask(handle);
        }
    }

    /// <summary>
    /// With three tasks running, one tagged "a", "a" gives 1 and an empty tag gives 3, though
    /// StopTasksByTag stops none for an empty tag.
    /// </summary>
    public int CountTasksByTag(string tag) =>
        string.IsNullOrEmpty(tag) ? _running.Count : _tags.Count(p => p.Value == tag && _running.Contains(p.Key));

    protected override void OnDestroy()
    {
        StopAllTasks();
        // A successor that has already taken the static is left in place.
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    protected override void OnAppQuit() => Shutdown();

    private void Forget(FrameTask? handle)
    {
        if (handle == null)
            return;
        _running.Remove(handle);
        _tags.Remove(handle);
    }

    private sealed class TaskEnvelope(IEnumerator? task, PafoTrackingCoroutineManager owner)
    {
        public FrameTask? Handle;

        public IEnumerator Run()
        {
            try
            {
                if (task != null)
                    yield return task;
            }
            finally
            {
                owner.Forget(Handle);
            }
        }
    }
}
