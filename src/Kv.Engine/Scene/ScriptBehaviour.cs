using System.Collections;
using System.Reflection;

namespace Kv.Engine;

/// <summary>
/// The base of components that scripts drive: a behaviour that can call one of its own
/// parameterless methods by name after a delay, once or at a repeat rate. The calls are frame
/// tasks of the behaviour, so they stop with it (destroyed or its object made inactive).
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    private List<(string Method, FrameTask Task)>? invokes;

    /// <summary>Calls the method once after this many scaled seconds (the next frame for none).</summary>
    public void Invoke(string methodName, float time) => StartInvoke(methodName, time, -1f);

    /// <summary>Calls the method after this many scaled seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0f)) throw new ArgumentOutOfRangeException(nameof(repeatRate), "the repeat rate must be above zero");
        StartInvoke(methodName, time, repeatRate);
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (invokes is null) return;
        foreach (var (_, task) in invokes.ToArray()) task.Stop();
        invokes.Clear();
    }

    /// <summary>Cancels the pending calls of one method.</summary>
    public void CancelInvoke(string methodName)
    {
        if (invokes is null) return;
        foreach (var (method, task) in invokes.ToArray())
            if (method == methodName) task.Stop();
        Prune();
    }

    /// <summary>Is any call pending?</summary>
    public bool IsInvoking()
    {
        Prune();
        return invokes is { Count: > 0 };
    }

    /// <summary>Is a call of this method pending?</summary>
    public bool IsInvoking(string methodName)
    {
        Prune();
        return invokes is not null && invokes.Exists(i => i.Method == methodName);
    }

    private void StartInvoke(string methodName, float time, float repeatRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (method is null)
        {
            EngineLog.Error($"{GetType().Name} has no method {methodName}() to invoke");
            return;
        }
        Prune();
        var task = StartTask(Calls(method, time, repeatRate));
        if (task.IsRunning) (invokes ??= new()).Add((methodName, task));
    }

    private IEnumerator Calls(MethodInfo method, float time, float repeatRate)
    {
        // Never inside the Invoke call itself: a zero delay means the next frame.
        yield return time > 0f ? Wait.Seconds(time) : null;
        while (true)
        {
            try { method.Invoke(this, null); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            if (repeatRate <= 0f) yield break;
            yield return Wait.Seconds(repeatRate);
        }
    }

    private void Prune() => invokes?.RemoveAll(static i => !i.Task.IsRunning);
}
