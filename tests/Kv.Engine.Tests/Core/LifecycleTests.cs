/*
 * Checks when a behaviour's hooks run, from creation through enabling, starting and updating to
 * destruction. Nested behaviours append tagged entries to the static list Recorder.Log, and a test
 * steps frames by hand and compares the list with the exact sequence it expects. The list outlives
 * a single test, so the constructor empties it, and some tests clear it midway to keep setup
 * entries out of the comparison. Order of creation matters: behaviours of equal run order are
 * expected to update in the order they were added.
 */
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string Tag = "";
        protected override void OnCreate() => Log.Add(Tag + ":create");
        protected override void OnEnable() => Log.Add(Tag + ":enable");
        protected override void Start() => Log.Add(Tag + ":start");
        protected override void Update() => Log.Add(Tag + ":update");
        protected override void LateUpdate() => Log.Add(Tag + ":late");
        protected override void OnDisable() => Log.Add(Tag + ":disable");
        protected override void OnDestroy() => Log.Add(Tag + ":destroy");
    }

    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void CreationRunsInsideAddAndStartPrecedesFirstUpdate()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // The tag is still empty here because both hooks run inside AddComponent, before the
        // caller gets the reference and can set it.
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Log);

        r.Tag = "r";
        Frame();
        Assert.Equal(new[] { ":create", ":enable", "r:start", "r:update", "r:late" }, Recorder.Log);

        Recorder.Log.Clear();
        Frame();
        Assert.Equal(new[] { "r:update", "r:late" }, Recorder.Log);
    }

    [Fact]
    public void NoUpdateWhileDisabledOrInactiveAndStartWaitsForEnable()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "r";
        r.Enabled = false;
        Recorder.Log.Clear();

        Frames(2);
        Assert.Empty(Recorder.Log);

        r.Enabled = true;
        Assert.Equal(new[] { "r:enable" }, Recorder.Log);
        Recorder.Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r:disable" }, Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Recorder.Log.Clear();
        Frames(2);
        Assert.Empty(Recorder.Log);

        // No frame ran while the behaviour was enabled earlier, so Start is still owed. It comes
        // after the new enable and before the first update.
        parent.SetActive(true);
        Frame();
        Assert.Equal(new[] { "r:enable", "r:start", "r:update", "r:late" }, Recorder.Log);
    }

    [Fact]
    public void CreationOnInactiveObjectWaitsForActivation()
    {
        var obj = new SceneObject("sleeping");
        // Deactivating before AddComponent holds back even OnCreate; activation then delivers
        // create and enable together, without a frame.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        obj.SetActive(true);
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Log);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenEqualsNone()
    {
        var obj = new SceneObject("doomed");
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform);
        var r = obj.AddComponent<Recorder>();
        r.Tag = "r";
        var destroyer = obj.AddComponent<DestroyInUpdate>();
        Frame();
        Recorder.Log.Clear();

        destroyer.DestroyNext = true;
        Frame();
        // The object is still there for the rest of its frame (without further updates) and dies at the end.
        Assert.True(destroyer.AliveAfterDestroyCall);
        // The recorder was added before the destroyer, so it has already updated when Destroy is
        // called. Its LateUpdate is missing because a doomed object gets no more updates.
        Assert.Equal(new[] { "r:update", "r:disable", "r:destroy" }, Recorder.Log);
        // The variables still hold references; the comparison with null turns true because the
        // engine object is dead. The child dies with its parent though Destroy was never called on
        // it.
        Assert.True(obj == null);
        Assert.True(r == null);
        Assert.True(child == null);
        Assert.False(EngineObject.Alive(r));
        Assert.False(r);
        Assert.Null(SceneObject.Find("doomed"));
        Assert.Empty(Scenes.Active.RootObjects);

        Recorder.Log.Clear();
        EngineObject.Destroy(obj); // idempotent
        Frame();
        Assert.Empty(Recorder.Log);
    }

    private sealed class DestroyInUpdate : Behaviour
    {
        public bool DestroyNext;
        public bool AliveAfterDestroyCall;
        protected override void Update()
        {
            if (!DestroyNext) return;
            // Cleared before the call so that one request leads to one Destroy.
            DestroyNext = false;
            Destroy(SceneObject);
            AliveAfterDestroyCall = SceneObject != null;
        }
    }

    private sealed class SelfDestroying : Behaviour
    {
        protected override void OnCreate() => Destroy(SceneObject);
        protected override void Start() => Recorder.Log.Add("dup:start");
        protected override void Update() => Recorder.Log.Add("dup:update");
        protected override void OnDestroy() => Recorder.Log.Add("dup:destroy");
    }

    [Fact]
    public void AnObjectDestroyedDuringItsCreationNeverStarts()
    {
        var obj = new SceneObject("duplicate");
        obj.AddComponent<SelfDestroying>();
        // Destroy inside OnCreate is deferred too, so the object is still alive when AddComponent
        // returns.
        Assert.True(obj != null);
        Frame();
        // The object survives until the frame's end, yet neither Start nor Update may run in that
        // frame: the destroy entry stands alone.
        Assert.Equal(new[] { "dup:destroy" }, Recorder.Log);
        Assert.True(obj == null);
    }

    [Fact]
    public void DestroyNowRunsHooksAtOnceAndComponentDestroyLeavesObject()
    {
        var obj = new SceneObject("x");
        var r = obj.AddComponent<Recorder>();
        r.Tag = "r";
        Recorder.Log.Clear();
        // Unlike Destroy, this needs no frame: the hooks have run by the time the call returns.
        // Passing the component rather than its object leaves the object alive.
        EngineObject.DestroyNow(r);
        Assert.Equal(new[] { "r:disable", "r:destroy" }, Recorder.Log);
        Assert.True(r == null);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj != null);
    }

    [RunOrder(-10)]
    private sealed class Early : Behaviour
    {
        protected override void Start() => Recorder.Log.Add("early:start");
        protected override void Update() => Recorder.Log.Add("early:update");
    }

    private sealed class Plain : Behaviour
    {
        protected override void Start() => Recorder.Log.Add("plain:start");
        protected override void Update() => Recorder.Log.Add("plain:update");
    }

    [Fact]
    public void RunOrderControlsStartAndUpdateOrder()
    {
        // Plain is created first on purpose. Without the run order of -10 on Early, creation order
        // would put plain ahead; the expected list also shows that both Start calls precede both
        // Update calls.
        new SceneObject("p").AddComponent<Plain>();
        new SceneObject("e").AddComponent<Early>();
        Frame();
        Assert.Equal(new[] { "early:start", "plain:start", "early:update", "plain:update" }, Recorder.Log);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndOthersStillRun()
    {
        // The faulty behaviour is created first, so its exception is thrown before Plain's turn
        // and would cut off plain:update if the loop let it escape.
        new SceneObject("f").AddComponent<Faulty>();
        new SceneObject("p").AddComponent<Plain>();
        Frame();
        Assert.Contains("plain:update", Recorder.Log);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    private sealed class FailingRecorder : Behaviour
    {
        public string Tag = "";

        protected override void Update()
        {
            // Logged before the throw, so the entry proves that the update was reached even though
            // it fails.
            Recorder.Log.Add(Tag + ":fail");
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void EachUpdateRunsOncePerFrameAroundFailingAndDisabledOnes()
    {
        Recorder Add(string tag, bool enabled = true)
        {
            var r = new SceneObject(tag).AddComponent<Recorder>();
            r.Tag = tag;
            // Set after AddComponent, when the create and enable hooks have already run; the clear
            // after the first frame removes those entries.
            r.Enabled = enabled;
            return r;
        }
        Add("a");
        new SceneObject("f1").AddComponent<FailingRecorder>().Tag = "f1";
        Add("off", enabled: false);
        new SceneObject("f2").AddComponent<FailingRecorder>().Tag = "f2";
        Add("b");
        // This frame uses up the Start calls, so the two measured frames hold nothing but updates
        // and late updates.
        Frame();
        Recorder.Log.Clear();
        Frame();
        Frame();
        // The disabled recorder adds nothing, and the failing ones have no LateUpdate. One frame
        // gives six entries, so two frames must give these six twice, with no update skipped or
        // repeated around a failure.
        string[] frame = ["a:update", "f1:fail", "f2:fail", "b:update", "a:late", "b:late"];
        Assert.Equal(frame.Concat(frame), Recorder.Log);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        protected override void FixedStep() => Steps++;
    }

    [Fact]
    public void FixedStepRunsZeroOrMoreTimesAtTheFixedDelta()
    {
        FrameClock.FixedDeltaTime = 0.02f;
        var s = new SceneObject("s").AddComponent<Stepper>();
        // 0.01 s is less than one 0.02 s step, so no step runs and the time is carried over to the
        // next frame.
        Frame(0.01);
        Assert.Equal(0, s.Steps);
        Frame(0.05); // 0.06 accumulated: three steps
        Assert.Equal(3, s.Steps);
        // With a scale of zero the next 0.1 s add no scaled time. Unscaled, they would have been
        // worth five more steps.
        FrameClock.TimeScale = 0f;
        Frame(0.1);
        Assert.Equal(3, s.Steps);
    }
}
