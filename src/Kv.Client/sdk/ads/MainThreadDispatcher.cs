/*
 * Moves work from other threads to the main thread through one locked queue. Enqueue adds from any
 * thread, and Update takes actions out in order, up to the limit per frame. Instance creates the
 * scene object on first use, while Existing only looks it up.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Runs actions queued from any thread on the main thread, at most three a frame, so a burst of
/// SDK callbacks is spread over frames.</summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const int ActionsPerFrame = 3;
    private const string ObjectName = "MainThreadDispatcher";

    private static readonly object instanceGate = new();
    private static volatile MainThreadDispatcher? instance;
    private readonly Queue<Action> queue = new();

    public static MainThreadDispatcher Instance
    {
        get
        {
            // The unlocked read is the quick path; the check is repeated under the lock so two
            // threads cannot both create a dispatcher.
            var current = instance;
            if (Alive(current))
                return current;
            lock (instanceGate)
            {
                if (!Alive(instance))
                {
                    var holder = new SceneObject(ObjectName);
                    KeepAcrossSceneLoads(holder);
                    instance = holder.AddComponent<MainThreadDispatcher>();
                }
                return instance!;
            }
        }
    }

    /// <summary>The dispatcher when one exists; never creates one (callbacks on other threads use it).</summary>
    internal static MainThreadDispatcher? Existing => Alive(instance) ? instance : null;

    public int Pending
    {
        get { lock (queue) return queue.Count; }
    }

    public void Enqueue(Action? action)
    {
        if (action is null)
            return;
        lock (queue) queue.Enqueue(action);
    }

    protected override void Update()
    {
        for (int i = 0; i < ActionsPerFrame; i++)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0)
                    return;
                // Only the removal is locked; the action runs outside, so other threads can queue
                // meanwhile. Seven queued actions take three frames: 3, 3 and 1.
                next = queue.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                // A failed action uses up its turn but does not stop those behind it.
                AppLogger.Error("A queued action failed: " + e);
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (instanceGate)
        {
            // A dispatcher that is no longer the current one must not clear its successor.
            if (ReferenceEquals(instance, this))
                instance = null;
        }
    }
}
