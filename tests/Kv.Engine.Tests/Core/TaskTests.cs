/*
 * Checks tasks, which are iterators run by a behaviour: when they resume after a wait, how they
 * nest and how they end. StartTask runs the first step at once, and later steps happen inside
 * frames. The iterators write to the instance list log, often with the frame number, so a test can
 * tell in which frame a step ran. All tasks belong to the host behaviour made in the constructor,
 * and they stop when it is destroyed or its object is deactivated.
 */
using System.Collections;
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

public sealed class TaskTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private readonly Host host;
    private readonly List<string> log = new();

    public TaskTests()
    {
        host = new SceneObject("host").AddComponent<Host>();
    }

    private IEnumerator Waits()
    {
        log.Add("first");
        yield return null;
        log.Add($"next:{FrameClock.FrameCount}");
        yield return new WaitSeconds(0.5f);
        log.Add($"scaled:{FrameClock.FrameCount}");
        yield return new WaitRealSeconds(0.25f);
        log.Add($"real:{FrameClock.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartAndWaitsFollowTheClock()
    {
        var task = host.StartTask(Waits());
        Assert.Equal(new[] { "first" }, log);
        Assert.True(task.IsRunning);

        Frame(0.1); // frame 1
        Assert.Equal("next:1", log[^1]);
        // The wait began in frame 1, so four more frames of 0.1 s fall short of 0.5 s. The fifth,
        // frame 6, completes it.
        Frames(4, 0.1); // frames 2..5: 0.4 s scaled since the wait began
        Assert.Equal(2, log.Count);
        Frame(0.1); // frame 6: 0.5 s
        Assert.Equal("scaled:6", log[^1]);

        FrameClock.TimeScale = 0f; // real-time waits ignore the scale
        // The 0.25 s wait began in frame 6. Frames 7 and 8 bring 0.2 s, and frame 9 brings 0.3 s
        // and ends it, although scaled time stands still.
        Frames(2, 0.1);
        Assert.Equal(3, log.Count);
        Frame(0.1);
        Assert.Equal("real:9", log[^1]);
        Assert.True(task.IsDone);
    }

    private IEnumerator ScaledWait()
    {
        yield return Wait.Seconds(1f);
        log.Add("done");
    }

    [Fact]
    public void TimeScaleZeroStopsScaledWaitsAndHalfScaleDoublesThem()
    {
        host.StartTask(ScaledWait());
        FrameClock.TimeScale = 0f;
        Frames(20, 0.1);
        Assert.Empty(log);
        FrameClock.TimeScale = 0.5f;
        // The 20 frames at scale zero counted for nothing. At half scale 19 frames give 0.95 s,
        // short of the 1 s wait, and the 20th reaches it.
        Frames(19, 0.1);
        Assert.Empty(log);
        Frame(0.1);
        Assert.Equal(new[] { "done" }, log);
    }

    private IEnumerator EndOfFrameAndUntil(Func<bool> gate)
    {
        yield return Wait.EndOfFrame;
        log.Add($"eof:{EngineLoop.Phase}:{FrameClock.FrameCount}");
        yield return new WaitUntil(gate);
        log.Add($"until:{FrameClock.FrameCount}");
    }

    [Fact]
    public void EndOfFrameAndWaitUntil()
    {
        bool open = false;
        host.StartTask(EndOfFrameAndUntil(() => open));
        Frame();
        Assert.Equal(new[] { "eof:EndOfFrame:1" }, log);
        // The gate stays closed through frames 2 to 4, so nothing is logged; it opens before frame
        // 5, which is where the task resumes.
        Frames(3);
        Assert.Single(log);
        open = true;
        Frame();
        Assert.Equal("until:5", log[^1]);
    }

    private IEnumerator Child()
    {
        log.Add("child:1");
        yield return null;
        log.Add("child:2");
    }

    private IEnumerator Parent(ManualOperation op)
    {
        // Yielding an iterator runs it as a nested task, and the parent continues after the child
        // has finished.
        yield return Child();
        log.Add($"parent:after-child:{FrameClock.FrameCount}");
        yield return op;
        log.Add($"parent:after-op:{FrameClock.FrameCount}");
    }

    [Fact]
    public void NestedTaskAndPendingOperation()
    {
        var op = new ManualOperation();
        var task = host.StartTask(Parent(op));
        Assert.Equal(new[] { "child:1" }, log);
        Frame();
        // The child's end and the parent's next step fall in the same frame 1; nesting costs no
        // extra frame.
        Assert.Equal(new[] { "child:1", "child:2", "parent:after-child:1" }, log);
        Frames(2);
        Assert.Equal(3, log.Count);
        // Finishing the operation does not resume the task by itself. The next frame, number 4,
        // does.
        op.Finish();
        Frame();
        Assert.Equal("parent:after-op:4", log[^1]);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// The loop never ends by itself, so the finally block runs when the iterator is disposed. A
    /// cleanup entry therefore proves that stopping a task disposes it.
    /// </summary>
    private IEnumerator WithCleanup(string name)
    {
        try
        {
            while (true) yield return null;
        }
        finally
        {
            log.Add("cleanup:" + name);
        }
    }

    [Fact]
    public void StopDisposeAndOwnerDestructionRunCleanup()
    {
        var a = host.StartTask(WithCleanup("a"));
        var b = host.StartTask(WithCleanup("b"));
        var c = host.StartTask(WithCleanup("c"));
        // Lets the tasks resume once, so they are stopped in the middle of their loops.
        Frame();
        host.StopTask(a);
        Assert.Equal(new[] { "cleanup:a" }, log);
        b.Dispose();
        Assert.Equal(new[] { "cleanup:a", "cleanup:b" }, log);
        // Both StopTask and Dispose take a task off its owner's count, which leaves c.
        Assert.Equal(1, host.RunningTaskCount);

        EngineObject.Destroy(host.SceneObject);
        Assert.True(c.IsRunning); // destruction waits for the end of the frame
        Frame();
        Assert.True(c.IsDone);
        Assert.Equal("cleanup:c", log[^1]);
    }

    [Fact]
    public void StopAllAndDeactivationStopTheBehavioursTasks()
    {
        host.StartTask(WithCleanup("a"));
        host.StartTask(WithCleanup("b"));
        host.StopAllTasks();
        // Sorted before comparing, so the test does not depend on the order in which StopAllTasks
        // stops them.
        Assert.Equal(new[] { "cleanup:b", "cleanup:a" }, log.OrderByDescending(x => x).ToArray());
        var d = host.StartTask(WithCleanup("d"));
        host.SceneObject.SetActive(false);
        Assert.True(d.IsDone);
        // The host's object is inactive by now. StartTask still returns a task instead of
        // throwing, but that task is not running, and an error is logged.
        var refused = host.StartTask(WithCleanup("e"));
        Assert.False(refused.IsRunning);
        Assert.NotEmpty(Errors);
    }

    private IEnumerator Failing()
    {
        // Moves the throw into the next frame, so it happens while the loop resumes the task and
        // not inside StartTask.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void AFailingTaskEndsAndIsLogged()
    {
        var task = host.StartTask(Failing());
        // The frame must return normally: the loop catches the exception, ends the task and logs
        // the message.
        Frame();
        Assert.True(task.IsDone);
        Assert.Contains(Errors, e => e.Contains("task failed"));
    }
}
