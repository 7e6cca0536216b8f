/*
 * Moves behaviours through create, enable, start, the per-frame hooks, disable and destroy, and
 * holds the shared lists that drive those steps. RefreshBehaviour decides when a behaviour is
 * created or enabled and queues its start; RunStarts empties that queue into the three run lists,
 * which the RunUpdates, RunFixedSteps and RunLateUpdates passes then walk. The runnable flag gates
 * those passes, so a behaviour can be silenced at once while its list entry stays until
 * RunDeferredDestruction sweeps at the frame's end. State is static and unlocked, so calls belong
 * on the thread that steps the loop. Exceptions from behaviour hooks are logged and do not stop
 * the surrounding work.
 */
using System.Runtime.CompilerServices;
namespace Kv.Engine;

/// <summary>The engine's object state: lifecycle transitions, run lists and pending destruction.</summary>
internal static class World
{
    internal static readonly BehaviourList UpdateList = new();
    internal static readonly BehaviourList LateUpdateList = new();
    internal static readonly BehaviourList FixedStepList = new();
    private static readonly List<Behaviour> appListeners = new();
    /// <summary>
    /// RunStarts swaps this list with startBatch, so a start hook that makes more behaviours
    /// runnable adds to one list while the other is being walked.
    /// </summary>
    private static List<Behaviour> pendingStart = new();
    private static List<Behaviour> startBatch = new();
    private static readonly List<EngineObject> destroyQueue = new();
    private static readonly List<(EngineObject Target, double At)> timedDestroys = new();
    private static long startSequence;

    /// <summary>
    /// The refresh comes last because it may run OnCreate and OnEnable before this method returns,
    /// and those hooks need the component attached and listed.
    /// </summary>
    internal static Component AddComponent(SceneObject obj, Component component)
    {
        if (obj.destroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to a destroyed object");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        component.Attach(obj);
        obj.components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) RefreshBehaviour(b);
        return component;
    }

    /// <summary>Attaches without running hooks; the caller activates the tree afterwards.</summary>
    internal static Component AttachQuietly(SceneObject obj, Component component)
    {
        component.Attach(obj);
        obj.components.Add(component);
        component.OnAttached();
        return component;
    }

    /// <summary>Brings a behaviour's hooks in line with its enabled flag and its object's activity.</summary>
    internal static void RefreshBehaviour(Behaviour b)
    {
        // The tearingDown test keeps a hook that runs during destruction from enabling the
        // behaviour again.
        if (b.destroyed || b.tearingDown || !b.IsAttached) return;
        var obj = b.SceneObject;
        if (!b.created)
        {
            // Creation waits until the object is first active. The enabled flag is not consulted
            // here, so a disabled behaviour on an active object still gets OnCreate, though not
            // OnEnable.
            if (!obj.activeInHierarchy || obj.destroyed) return;
            // Set before the hook, so a refresh triggered from inside OnCreate cannot create the
            // behaviour twice.
            b.created = true;
            if ((b.hooks & (BehaviourHooks.AppPause | BehaviourHooks.AppFocus | BehaviourHooks.AppQuit)) != 0) appListeners.Add(b);
            if ((b.hooks & BehaviourHooks.Create) != 0)
            {
                try { b.OnCreate(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            if (b.destroyed || b.tearingDown) return;
        }
        // Worked out after OnCreate, so a change that hook makes to the flag or the object counts.
        // If a nested refresh already enabled the behaviour, the next line finds nothing left to
        // do.
        bool want = b.EnabledFlag && obj.activeInHierarchy && !obj.destroyed && !obj.tearingDown;
        if (want == b.enableCalled) return;
        if (!want)
        {
            EndEnabled(b);
            return;
        }
        b.enableCalled = true;
        // Enabling does not undo a queued destroy: the behaviour may hear OnEnable, but it stays
        // out of starts and updates.
        b.runnable = !IsDestroyQueued(b);
        // Start happens once in a behaviour's life. When it is enabled again later, its run list
        // entries are still there and runnable alone brings it back.
        if (!b.started && !b.startQueued) QueueStart(b);
        if ((b.hooks & BehaviourHooks.Enable) != 0)
        {
            try { b.OnEnable(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Recomputes activity in the hierarchy for an object and, when it changed, its subtree.</summary>
    internal static void RefreshActivity(SceneObject obj)
    {
        if (obj.destroyed) return;
        bool active = obj.ActiveSelf && obj.ParentActiveInHierarchy;
        // An unchanged object ends the walk, since its children's activity depends on it only
        // through this flag.
        if (active == obj.activeInHierarchy) return;
        obj.activeInHierarchy = active;
        var components = obj.components;
        // Indexing with a fresh Count lets a callback add components, which would make a foreach
        // throw.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            // Deactivation stops the behaviour's tasks before the component hears of the change.
            // EndEnabled does not stop tasks itself.
            if (!active && c is Behaviour b) TaskScheduler.StopAll(b);
            c.OnHierarchyActiveChanged(active);
        }
        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) RefreshActivity(children[i].SceneObject);
    }

    /// <summary>
    /// Inserts after entries of equal run order, so ties keep the order in which they were queued.
    /// With run orders 0, 5, 5 waiting, a new 0 goes to index 1 and a new 5 to the end.
    /// </summary>
    private static void QueueStart(Behaviour b)
    {
        b.startQueued = true;
        b.startSequence = ++startSequence;
        int index = pendingStart.Count;
        while (index > 0 && pendingStart[index - 1].runOrder > b.runOrder) index--;
        pendingStart.Insert(index, b);
    }

    /// <summary>Runs the start hook of every behaviour that became runnable, in run order; behaviours
    /// made runnable by those starts are started in the same phase (a few rounds at most).</summary>
    internal static void RunStarts()
    {
        // The cap keeps starts that endlessly create new behaviours from hanging the frame;
        // whatever is still queued after eight rounds waits for the next call.
        for (int round = 0; round < 8 && pendingStart.Count > 0; round++)
        {
            (startBatch, pendingStart) = (pendingStart, startBatch);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                // Cleared before the checks, so a behaviour skipped because it was disabled
                // meanwhile can be queued again when it is next enabled.
                b.startQueued = false;
                if (b.started || !b.runnable || b.destroyed) continue;
                // Set before the hook, so a Start that throws is not retried and the behaviour
                // still joins its run lists.
                b.started = true;
                if ((b.hooks & BehaviourHooks.Start) != 0)
                {
                    try { b.Start(); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                // A behaviour destroyed by its own Start must not be listed: its teardown saw
                // inRunLists as false and so requested no sweep.
                if (b.destroyed) continue;
                if ((b.hooks & BehaviourHooks.Update) != 0) UpdateList.Add(b);
                if ((b.hooks & BehaviourHooks.LateUpdate) != 0) LateUpdateList.Add(b);
                if ((b.hooks & BehaviourHooks.FixedStep) != 0) FixedStepList.Add(b);
                b.inRunLists = true;
            }
            startBatch.Clear();
        }
        // Merging after the rounds but before the update pass gives new behaviours their first
        // update in the frame they start.
        UpdateList.MergePending();
        LateUpdateList.MergePending();
        FixedStepList.MergePending();
    }

    internal static void RunUpdates() => RunList<UpdateStep>(UpdateList);

    internal static void RunLateUpdates() => RunList<LateUpdateStep>(LateUpdateList);

    internal static void RunFixedSteps() => RunList<FixedStep>(FixedStepList);

    // One pass over a run list: a throwing behaviour is logged and the pass goes on with the next one.
    private static void RunList<TStep>(BehaviourList list) where TStep : struct, IBehaviourStep
    {
        // The array and count can be held for the whole pass because lists merge only in RunStarts
        // and are swept only at the frame's end.
        var items = list.Items;
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                RunFrom<TStep>(items, count, ref i);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                // Steps past the thrower. If item 2 of 5 throws, i comes back as 2 and the next
                // call resumes at 3; without this the same behaviour would run and throw forever.
                i++;
            }
        }
    }

    // The pass itself, outside the protected region: a loop inside one keeps its index in memory and its reads of
    // the behaviours in order, which costs a large world's pass a quarter of its time. The index is handed back
    // before each call, so a throw leaves it on the behaviour that threw.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFrom<TStep>(Behaviour[] items, int count, ref int index) where TStep : struct, IBehaviourStep
    {
        for (int i = index; i < count; i++)
        {
            var b = items[i];
            // Read afresh for each entry, so a behaviour disabled or queued for destruction by an
            // earlier one in this pass is skipped.
            if (!b.runnable) continue;
            index = i;
            TStep.Run(b);
        }
        // Ends the caller's loop. Otherwise index would stay on the last behaviour that ran, and
        // the caller would run it again without end.
        index = count;
    }

    // The per-frame hooks as types, so each run list's pass compiles to direct calls.
    private interface IBehaviourStep
    {
        static abstract void Run(Behaviour b);
    }

    private struct UpdateStep : IBehaviourStep
    {
        public static void Run(Behaviour b) => b.Update();
    }

    private struct LateUpdateStep : IBehaviourStep
    {
        public static void Run(Behaviour b) => b.LateUpdate();
    }

    private struct FixedStep : IBehaviourStep
    {
        public static void Run(Behaviour b) => b.FixedStep();
    }

    /// <summary>Ends an enabled behaviour's run: it stops running and hears its disable hook.</summary>
    private static void EndEnabled(Behaviour b)
    {
        // Both flags drop before the hook, so a refresh from inside OnDisable does not report the
        // disable a second time.
        b.enableCalled = false;
        b.runnable = false;
        if ((b.hooks & BehaviourHooks.Disable) != 0)
        {
            try { b.OnDisable(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Only the pause and focus hooks receive the flag; the quit hook takes no argument.
    /// </summary>
    internal static void NotifyApp(BehaviourHooks hook, bool flag)
    {
        if (appListeners.Count == 0) return;
        // Walks a copy, because hooks may create or destroy listeners. The destroyed test below
        // covers those that an earlier hook in this pass removed.
        foreach (var b in appListeners.ToArray())
        {
            if (b.destroyed || (b.hooks & hook) == 0) continue;
            // Quit reaches every live behaviour; pause and focus only running ones.
            if (hook != BehaviourHooks.AppQuit && !b.runnable) continue;
            try
            {
                if (hook == BehaviourHooks.AppPause) b.OnAppPause(flag);
                else if (hook == BehaviourHooks.AppFocus) b.OnAppFocus(flag);
                else b.OnAppQuit();
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Queues a destroy for the frame's end. Until then the object is still there, but its
    /// behaviours neither start nor update any more.</summary>
    internal static void QueueDestroy(EngineObject target)
    {
        // A target queued twice is harmless, since the second entry is skipped as already
        // destroyed. Only runnable is cleared; enableCalled stays set so that OnDisable still runs
        // when the destroy happens.
        destroyQueue.Add(target);
        if (target is Behaviour b) b.runnable = false;
        else if (target is SceneObject obj) SuspendTree(obj);
    }

    private static void SuspendTree(SceneObject obj)
    {
        foreach (var c in obj.components)
            if (c is Behaviour b) b.runnable = false;
        foreach (var child in obj.Transform.children) SuspendTree(child.SceneObject);
    }

    /// <summary>
    /// Checks the behaviour, its own object and every ancestor, because queuing an object suspends
    /// its whole tree. This catches behaviours enabled under it after SuspendTree ran.
    /// </summary>
    private static bool IsDestroyQueued(Behaviour b)
    {
        if (b.destroyQueued) return true;
        for (var t = b.SceneObject.Transform; t is not null; t = t.parent)
            if (t.SceneObject.destroyQueued) return true;
        return false;
    }

    /// <summary>
    /// The time is compared with FrameClock.Time at the frame's end only, so the target lives until
    /// the first frame end at or after it.
    /// </summary>
    internal static void QueueTimedDestroy(EngineObject target, double at) => timedDestroys.Add((target, at));

    /// <summary>End of frame: timed destroys that came due, then every queued destroy (including
    /// those queued by destroy hooks), then the run lists are swept.</summary>
    internal static void RunDeferredDestruction()
    {
        if (timedDestroys.Count > 0)
        {
            // Runs backwards so that RemoveAt shifts only entries already examined.
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = timedDestroys[i];
                if (target.destroyed) { timedDestroys.RemoveAt(i); continue; }
                if (FrameClock.Time >= at)
                {
                    timedDestroys.RemoveAt(i);
                    EngineObject.Destroy(target);
                }
            }
        }
        // Count is read on each turn, so destroys queued by destroy hooks are handled in this same
        // loop. The queue is cleared only after it.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (!target.destroyed) DestroyImmediately(target);
        }
        destroyQueue.Clear();
        // Sweeping must follow the destroys, because Sweep drops entries by their destroyed flag.
        UpdateList.Sweep();
        LateUpdateList.Sweep();
        FixedStepList.Sweep();
    }

    internal static void DestroyImmediately(EngineObject target)
    {
        // The tearingDown test stops a hook from starting a second destroy of something already
        // being destroyed.
        if (target.destroyed || target.tearingDown) return;
        target.DestroyCore();
    }

    /// <summary>
    /// Works in two passes, so every disable hook in the tree runs before any component is torn
    /// down. The object leaves its parent or scene only afterwards, so hooks still find it in
    /// place.
    /// </summary>
    internal static void DestroySceneObject(SceneObject obj)
    {
        obj.tearingDown = true;
        DisableTree(obj);
        DestroyTree(obj);
        var t = obj.Transform;
        if (t.parent is not null)
        {
            t.parent.children.Remove(t);
            t.parent = null;
        }
        else
        {
            obj.scene?.RemoveRoot(obj);
        }
        obj.scene = null;
    }

    private static void DisableTree(SceneObject obj)
    {
        // Marked before this object's disable hooks run, so RefreshBehaviour cannot enable its
        // behaviours again.
        obj.tearingDown = true;
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            TaskScheduler.StopAll(b);
            if (b.enableCalled) EndEnabled(b);
        }
        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].SceneObject);
    }

    private static void DestroyTree(SceneObject obj)
    {
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            c.tearingDown = true;
            c.Teardown();
            // Set after Teardown, so code run by it still sees the component as not destroyed;
            // tearingDown blocks re-entry meanwhile.
            c.destroyed = true;
        }
        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
        obj.destroyed = true;
        obj.activeInHierarchy = false;
    }

    internal static void DestroyComponent(Component c)
    {
        c.tearingDown = true;
        if (c is Behaviour b)
        {
            TaskScheduler.StopAll(b);
            if (b.enableCalled) EndEnabled(b);
        }
        c.Teardown();
        c.destroyed = true;
        // Removal from the object's list comes last, so the component is still listed while its
        // hooks run.
        if (c.IsAttached) c.SceneObject.components.Remove(c);
    }

    /// <summary>The destroy hook and list bookkeeping of a behaviour.</summary>
    internal static void TeardownBehaviour(Behaviour b)
    {
        TaskScheduler.StopAll(b);
        b.runnable = false;
        // A behaviour whose object was never active was not created, so it hears no destroy hook
        // either.
        if (b.created && (b.hooks & BehaviourHooks.Destroy) != 0)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (b.created && (b.hooks & (BehaviourHooks.AppPause | BehaviourHooks.AppFocus | BehaviourHooks.AppQuit)) != 0)
            appListeners.Remove(b);
        // The entries stay in the arrays until the next sweep, and the cleared runnable flag makes
        // passes skip them. Removing them here would shift items under a running pass.
        if (b.inRunLists)
        {
            UpdateList.MarkRemoved();
            LateUpdateList.MarkRemoved();
            FixedStepList.MarkRemoved();
        }
    }

    /// <summary>
    /// Runs no hooks; objects are only marked, so references still held elsewhere read as
    /// destroyed. EngineLoop.Reset calls this before Scenes.Reset because it walks the scenes'
    /// roots.
    /// </summary>
    internal static void Reset()
    {
        foreach (var scene in new[] { Scenes.Active, Scenes.Persistent })
            foreach (var root in scene.roots) MarkDestroyedSilently(root);
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedStepList.Clear();
        appListeners.Clear();
        pendingStart.Clear();
        startBatch.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
    }

    private static void MarkDestroyedSilently(SceneObject obj)
    {
        foreach (var c in obj.components) { c.destroyed = true; if (c is Behaviour b) b.runnable = false; }
        foreach (var child in obj.Transform.children) MarkDestroyedSilently(child.SceneObject);
        obj.destroyed = true;
    }
}
