using Kv.Engine;

namespace Kv.Tweens;

/// <summary>
/// Keeps the running top-level tweens and advances them once per frame from a hidden driver
/// behaviour on the engine's frame loop. Tweens made during a frame are merged in at the next
/// advance and first move in the following frame. No allocation per frame.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<Tween> active = new(1024);
    private static readonly List<Tween> added = new(256);
    private static TweenDriver? driver;
    private static bool advancing;

    public static int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var t in active) if (!t.killed && t.parent is null) count++;
            foreach (var t in added) if (!t.killed && t.parent is null) count++;
            return count;
        }
    }

    public static void Add(Tween tween)
    {
        EnsureDriver();
        tween.createdFrame = FrameClock.FrameCount;
        tween.listed = true;
        added.Add(tween);
    }

    public static void Advance()
    {
        if (advancing) return;
        advancing = true;
        try
        {
            Merge();
            float scaled = FrameClock.DeltaTime;
            float unscaled = FrameClock.UnscaledDeltaTime;
            int frame = FrameClock.FrameCount;
            int write = 0;
            int count = active.Count;
            for (int read = 0; read < count; read++)
            {
                var tween = active[read];
                if (tween.killed || tween.parent is not null)
                {
                    tween.listed = false;
                    continue;
                }
                if (tween.createdFrame < frame)
                {
                    try
                    {
                        if (!tween.Advance(tween.unscaled ? unscaled : scaled))
                        {
                            tween.listed = false;
                            continue;
                        }
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                        tween.killed = true;
                        tween.listed = false;
                        continue;
                    }
                }
                active[write++] = tween;
            }
            // Tweens added while advancing went to the added list; the tail is dropped.
            active.RemoveRange(write, count - write);
        }
        finally
        {
            advancing = false;
        }
    }

    /// <summary>Calls action for every live top-level tween (a snapshot, so the action may kill).</summary>
    /// <summary>The state is handed to both, so static lambdas serve and nothing is allocated.</summary>
    public static int ForEach<TState>(TState state, Func<Tween, TState, bool> match, Action<Tween, TState> action)
    {
        Merge();
        int hits = 0;
        // Indexing to the count at the start: tweens created by the action are not visited.
        int count = active.Count;
        for (int i = 0; i < count && i < active.Count; i++)
        {
            var tween = active[i];
            if (tween.killed || tween.parent is not null || !match(tween, state)) continue;
            hits++;
            action(tween, state);
        }
        return hits;
    }

    public static void Clear()
    {
        foreach (var t in active) { t.killed = true; t.listed = false; }
        foreach (var t in added) { t.killed = true; t.listed = false; }
        active.Clear();
        added.Clear();
    }

    private static void Merge()
    {
        if (advancing && added.Count == 0) return;
        if (added.Count == 0) return;
        active.AddRange(added);
        added.Clear();
    }

    private static void EnsureDriver()
    {
        if (EngineObject.Alive(driver)) return;
        // A new world (engine reset) or a lost driver: tweens of the old world go with it.
        if (driver is not null) Clear();
        var host = new SceneObject("[tween driver]");
        EngineObject.KeepAcrossSceneLoads(host);
        driver = host.AddComponent<TweenDriver>();
    }
}

/// <summary>Advances the tweens once per frame, after the ordinary updates.</summary>
[RunOrder(10000)]
internal sealed class TweenDriver : Behaviour
{
    protected override void Update() => TweenRunner.Advance();
}
