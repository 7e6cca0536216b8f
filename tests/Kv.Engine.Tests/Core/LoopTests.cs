/*
 * Checks the frame loop around the behaviours: the order of phases, app notifications, work posted
 * from threads, log filtering, clock values and shutdown. Behaviours and loop events append to the
 * static list order, which the constructor empties, and the tests compare it with the expected
 * sequence. Notifications and EndApp act when called, without a frame, while posted work waits for
 * the next Frame.
 */
using System.Collections;
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

public sealed class LoopTests : EngineTest
{
    private static readonly List<string> order = new();

    private sealed class Phases : Behaviour
    {
        protected override void Start() => order.Add("start");
        protected override void Update() => order.Add("update");
        protected override void FixedStep() => order.Add("fixed");
        protected override void LateUpdate() => order.Add("late");
        protected override void OnAppPause(bool paused) => order.Add("pause:" + paused);
        protected override void OnAppFocus(bool focused) => order.Add("focus:" + focused);
        protected override void OnAppQuit() => order.Add("quit");
        protected override void OnBeforeDraw(Component camera) => order.Add("draw:" + camera.Name);
        protected override void OnDestroy() => order.Add("destroy");

        /// <summary>
        /// Records two points of a frame in an endless loop. StartTask runs it up to the first
        /// yield, which logs nothing, so both entries appear during the next frame.
        /// </summary>
        public IEnumerator Task()
        {
            while (true)
            {
                yield return null;
                order.Add("task");
                yield return Wait.EndOfFrame;
                order.Add("end-of-frame");
            }
        }
    }

    public LoopTests() => order.Clear();

    [Fact]
    public void OneFrameRunsThePhasesInOrder()
    {
        FrameClock.FixedDeltaTime = 0.02f;
        var p = new SceneObject("p").AddComponent<Phases>();
        p.StartTask(p.Task());
        EngineLoop.InputPoll += () => order.Add("input");
        EngineLoop.FixedStepped += () => order.Add("physics");
        EngineLoop.Layout += () => order.Add("layout");
        // Drawing is simulated: the handler passes the behaviour itself as the camera, so the hook
        // records that component's name, giving draw:p.
        EngineLoop.Render += () => { order.Add("render"); p.SceneObject.SendBeforeDraw(p); };
        EngineLoop.FrameEnded += () => order.Add("frame-ended");
        EngineLoop.Post(() => order.Add("posted"));
        // The 0.03 s delay runs out within the single 0.04 s frame, so the object goes through all
        // phases and is destroyed at the end of the same frame.
        EngineObject.Destroy(p.SceneObject, 0.03f);

        // 0.04 s hold two fixed steps of 0.02 s, so the fixed and physics pair appears twice.
        // Destruction follows the end-of-frame tasks but precedes the frame-ended event.
        Frame(0.04);
        Assert.Equal(new[]
        {
            "input", "posted", "start", "update", "fixed", "physics", "fixed", "physics", "task", "late",
            "layout", "render", "draw:p", "end-of-frame", "destroy", "frame-ended",
        }, order);
    }

    [Fact]
    public void AppNotificationsReachBehaviours()
    {
        var p = new SceneObject("p").AddComponent<Phases>();
        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyFocus(false);
        p.Enabled = false;
        EngineLoop.NotifyPause(false); // a disabled behaviour hears no pause
        EngineLoop.NotifyQuit();       // but quit reaches every live one
        Assert.Equal(new[] { "pause:True", "focus:False", "quit" }, order);
        // The resume reached the loop's own state although the disabled behaviour did not hear it.
        Assert.False(EngineLoop.IsPaused);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The list has no lock. It needs none as long as the posted actions run one after
            // another on the main thread, which is what this test verifies.
            for (int i = 0; i < 25; i++) EngineLoop.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var w in workers) w.Start();
        // Joining before the frame guarantees that all 4 × 25 = 100 posts are queued; a late post
        // would miss this frame.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        Frame();
        Assert.Equal(100, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void LogFilterDropsLowerKindsAndTheEventCarriesKindAndStack()
    {
        var received = new List<(string Message, string Stack, LogKind Kind)>();
        LogMessageHandler handler = (m, s, k) => received.Add((m, s, k));
        EngineLog.MessageLogged += handler;
        try
        {
            EngineLog.Filter = LogKind.Error;
            EngineLog.Info("info");
            EngineLog.Warning("warn");
            EngineLog.Error("bad");
            EngineLog.Exception(new InvalidOperationException("worse"));
            // The filter is a threshold: with Error set, info and warning are dropped while error
            // and exception pass.
            Assert.Equal(new[] { LogKind.Error, LogKind.Exception }, received.Select(r => r.Kind));
            Assert.Equal("bad", received[0].Message);
            Assert.NotEmpty(received[0].Stack);
            Assert.Contains("worse", received[1].Message);

            EngineLog.Filter = LogKind.Info;
            // Switching the log off drops even an error that the filter would let through.
            EngineLog.Enabled = false;
            EngineLog.Error("silenced");
            EngineLog.Enabled = true;
            EngineLog.Info("plain");
            // The three are bad, worse and plain; silenced is missing. The info line carries an
            // empty stack, unlike the error above.
            Assert.Equal(3, received.Count);
            Assert.Equal(("plain", "", LogKind.Info), received[2]);
        }
        finally
        {
            EngineLog.MessageLogged -= handler;
            // Enabled is static, so a failed assertion must not leave the log off for later tests.
            EngineLog.Enabled = true;
        }
    }

    [Fact]
    public void FrameClockCountsFramesAndKeepsUnscaledTime()
    {
        FrameClock.TimeScale = 2f;
        Frame(0.1);
        Frame(0.1);
        Assert.Equal(2, FrameClock.FrameCount);
        // Scale 2 turns the 0.1 s frame into 0.2 s of scaled time. After two frames the scaled
        // clock stands at 0.4 s and the unscaled one at 0.2 s.
        Assert.Equal(0.2f, FrameClock.DeltaTime, 4);
        Assert.Equal(0.1f, FrameClock.UnscaledDeltaTime, 4);
        Assert.Equal(0.4, FrameClock.Time, 4);
        Assert.Equal(0.2, FrameClock.UnscaledTime, 4);
        // The clock moves without a frame. Real time follows it at once, 0.2 + 0.5 = 0.7 s,
        // because it does not wait for a step.
        Clock.Advance(0.5);
        Assert.Equal(0.7, FrameClock.RealTimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameClock.TimeScale = -1f);
        FrameClock.TargetFrameRate = 30;
        Assert.Equal(30, FrameClock.TargetFrameRate);
    }

    private sealed class Named : Behaviour
    {
        public string Label = "";
        public bool SpawnOnDestroy;

        protected override void OnAppQuit() => order.Add("quit:" + Label);
        protected override void OnDisable() => order.Add("disable:" + Label);

        protected override void OnDestroy()
        {
            order.Add("destroy:" + Label);
            // As a singleton asked for once more while the app goes down.
            if (SpawnOnDestroy)
            {
                var late = new SceneObject("late").AddComponent<Named>();
                late.Label = "late";
                EngineObject.KeepAcrossSceneLoads(late);
            }
        }
    }

    private static Named Add(string label, SceneObject? parent = null)
    {
        var obj = new SceneObject(label);
        if (parent is not null) obj.Transform.SetParent(parent.Transform);
        var named = obj.AddComponent<Named>();
        named.Label = label;
        return named;
    }

    [Fact]
    public void EndingTheAppRunsEveryQuitHookThenDestroysEveryObjectKeptAcrossLoadsOrNot()
    {
        var root = Add("root");
        Add("child", root.SceneObject);
        var kept = Add("kept");
        kept.SpawnOnDestroy = true;
        EngineObject.KeepAcrossSceneLoads(kept);
        var doomed = Add("doomed");
        Frame();
        // This destruction is still 5 s away when the app ends. Shutdown must not wait for it, nor
        // destroy the object twice.
        EngineObject.Destroy(doomed.SceneObject, 5f);
        order.Clear();

        EngineLoop.EndApp();

        // All four quit hooks come before the first disable or destroy entry, so a hook may still
        // rely on the other objects being alive.
        Assert.Equal(new[] { "quit:root", "quit:child", "quit:kept", "quit:doomed" }, order.Take(4));
        foreach (var label in new[] { "root", "child", "kept", "doomed", "late" })
        {
            // Exactly one destroy entry per label, including late, which is created during the
            // teardown itself and still has to be swept up.
            Assert.Single(order, "destroy:" + label);
            Assert.True(order.IndexOf("disable:" + label) < order.IndexOf("destroy:" + label), label);
        }
        Assert.True(order.IndexOf("destroy:root") < order.IndexOf("destroy:kept"), "the active scene goes first");
        // Both scenes must be empty, since objects kept across loads live in the persistent scene
        // and not in the active one.
        Assert.Equal(0, Scenes.Active.RootCount + Scenes.Persistent.RootCount);
        Assert.False(EngineObject.Alive(kept.SceneObject));
        Assert.Empty(Errors);
    }
}
