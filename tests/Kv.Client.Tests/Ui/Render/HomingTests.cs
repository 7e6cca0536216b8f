/*
 * Checks an object that flies to a target and a component that pulls particles. Flyer creates the
 * flying object and records the codes its onFinish reports: 1 on arrival, 0 when the flight ends.
 * Trace starts a flight and stepping frames moves it; the object is then switched off or
 * destroyed, depending on isAutoDestroy.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Ui.Render;

public sealed class HomingTests : RenderTest
{
    private (KvTargetTrace Trace, List<int> Heard) Flyer()
    {
        var go = new SceneObject("coin");
        var trace = go.AddComponent<KvTargetTrace>();
        var heard = new List<int>();
        trace.onFinish = heard.Add;
        return (trace, heard);
    }

    [Fact]
    public void AFlightSpeedsUpAndReportsArrivalOnceAndItsEndOnce()
    {
        var (trace, heard) = Flyer();
        var start = new SceneObject("start").Transform;
        var goal = new SceneObject("goal").Transform;
        goal.Position = new Vector3(3, -2, 0);
        trace.Trace(start, goal, isAutoDestroy: false);
        Assert.Equal(0.5f, trace.Speed, 5);
        EngineLoop.Step();
        Frame();
        float after = trace.Speed;
        Assert.True(after > 0.5f);
        // The step limit keeps a flight that never arrives from hanging the run; the check after
        // the loop then fails.
        int steps = 0;
        while (trace.SceneObject.ActiveSelf && steps++ < 20000) Frame();
        Assert.False(trace.SceneObject.ActiveSelf);
        Assert.Equal([1, 0], heard);
        // With isAutoDestroy false the object is only switched off and can be used again.
        Assert.True(trace.IsAlive);
    }

    [Fact]
    public void ATargetWithinReachReportsBothInOneStepAndAMissingOneEndsTheFlight()
    {
        var (trace, heard) = Flyer();
        var start = new SceneObject("start").Transform;
        var near = new SceneObject("near").Transform;
        near.Position = new Vector3(0.01f, 0, 0);
        trace.Trace(start, near);
        Frame();
        // The target is 0.01 away, so one step both arrives and ends, in that order. The next
        // frame finds the object destroyed, as isAutoDestroy was left at its default.
        Assert.Equal([1, 0], heard);
        Frame();
        Assert.False(trace.IsAlive);

        var (second, heard2) = Flyer();
        var far = new SceneObject("far").Transform;
        far.Position = new Vector3(50, 0, 0);
        second.Trace(start, far, false);
        Frame();
        EngineObject.Destroy(far.SceneObject);
        Frame();
        Frame();
        // Losing the target ends the flight without an arrival, so 0 comes alone.
        Assert.Equal([0], heard2);
        Assert.False(second.SceneObject.ActiveSelf);

        // Never given a flight: it ends at its first physics step.
        var (idle, heard3) = Flyer();
        Frame();
        Assert.Equal([0], heard3);
        Assert.False(idle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScriptsHearTheEndOfAFlightThroughTheTraceFinishedKind()
    {
        var forwarded = new List<(int, object)>();
        UIObjectHandle recorder = (id, arg) => forwarded.Add((id, arg));
        WzUIEventHandle.objectHandle += recorder;
        try
        {
            var (trace, _) = Flyer();
            int id = UITools.AddEvtArg(trace.SceneObject, "done", UIEventKinds.TraceFinished);
            var start = new SceneObject("start").Transform;
            var near = new SceneObject("near").Transform;
            near.Position = new Vector3(0.01f, 0, 0);
            trace.Trace(start, near, false);
            Frame();
            // Scripts get the same two codes in the same order, boxed, under the id that AddEvtArg
            // returned.
            Assert.Equal([(id, (object)1), (id, (object)0)], forwarded);
        }
        finally { WzUIEventHandle.objectHandle -= recorder; }
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void ParticlesCoverTheirSpeedsShareOfTheWayToTheTarget(float speed, float remaining)
    {
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // No emission, no start speed and a long life: the one particle emitted by hand moves only
        // if the pull moves it.
        ps.RateOverTime = 0f;
        ps.StartSpeed = new MinMaxCurve(0f);
        ps.StartLifetime = new MinMaxCurve(100f);
        ps.ShapeRadius = 0f;
        var pull = go.AddComponent<KvParticle2Target>();
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(4, 0, 0);
        pull.speed = speed;
        pull.Play(target);
        Assert.True(ps.IsPlaying);
        // Calling Play again without a target must not stop the running system.
        pull.Play();
        Assert.True(ps.IsPlaying);
        ps.Emit(1);
        var buffer = new Particle[4];
        ps.GetParticles(buffer);
        var before = buffer[0].Position;
        Frame();
        ps.GetParticles(buffer);
        Assert.True(Vector3.Distance(before * remaining, buffer[0].Position) < 1e-3f, $"{before} -> {buffer[0].Position}");
    }
}
