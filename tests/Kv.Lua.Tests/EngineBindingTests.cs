/*
 * Checks what Lua sees of engine objects before and after they are destroyed, and how script tasks
 * advance with engine frames. The constructor puts the engine loop on a manual clock and registers
 * the Host wrapper. Frame then moves that clock and runs one step, so a test decides how much time
 * passes. The loop and the log event are static, which is why this collection runs apart from the
 * others and Dispose undoes both hookups.
 */
using Kv.Engine;

namespace Kv.Lua.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>Behaviour that depends on the engine: destroyed objects, equality and script waits.</summary>
[Collection("engine")]
public sealed class EngineBindingTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly LuaState lua = new();
    private readonly List<string> errors = new();

    public EngineBindingTests()
    {
        EngineLoop.Reset(clock);
        EngineLog.MessageLogged += OnLog;
        lua.Classes.BeginModule(null);
        HostWrap.Register(lua);
        lua.Classes.EndModule();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        // Relies on the order of LogKind: Error and the kinds above it are collected, lower ones
        // are dropped.
        if (kind >= LogKind.Error) errors.Add(message);
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance reachable and
        // still collecting messages.
        EngineLog.MessageLogged -= OnLog;
        lua.Dispose();
        EngineLoop.Reset();
    }

    private void Frame(double seconds = 1.0 / 30)
    {
        // The clock moves before the step, so that waits checked in this step already see the new
        // time.
        clock.Advance(seconds);
        EngineLoop.Step();
    }

    [Fact]
    public void DestroyedObjectsArePushedAsNilAndEqualNil()
    {
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        Assert.Equal("false true", lua.DoString("return tostring(a == b) .. ' ' .. tostring(a == a)"));
        lua.DoString("a:Hit(); a.Hits = a.Hits + 10");
        // One from Hit and ten from the assignment, which shows that calls and field writes reach
        // the same object.
        Assert.Equal(11, a.Hits);

        EngineObject.DestroyNow(a);
        lua.SetGlobal("again", a);
        Assert.Equal(true, lua.DoString("return again == nil"));
        // The old handle still reaches the object's plain fields; its equality says it is gone.
        Assert.Equal(11.0, lua.DoString("return a.Hits"));
        Assert.Equal(true, lua.DoString("return Host.__eq(a, nil)"));
        // A value that is not a handle reads as null; a handle of a non-engine object fails the cast.
        Assert.Equal(true, lua.DoString("return Host.__eq(a, {})"));
        // The table reads as null here too, but b is alive, so the answer is false.
        Assert.Equal(false, lua.DoString("return Host.__eq(b, {})"));
        Assert.Contains("cast", (string)lua.DoString("local ok, e = pcall(Host.__eq, a, int64.new(1)) return tostring(e)")!);
    }

    [Fact]
    public void ScriptWaitsRunAsFrameSteppedTasks()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        LuaTaskService.Register(lua, host);
        lua.SetGlobal("host", host);
        lua.DoString("""
            steps = {}
            LuaTask.Start(function(tag)
              steps[#steps + 1] = tag .. ':start'
              LuaTask.Step()
              steps[#steps + 1] = 'next'
              LuaTask.Wait(0.5)
              steps[#steps + 1] = 'waited'
              host:Hit()
            end, 'go')
            """);
        // The first step runs inside Start, as for every engine task.
        Assert.Equal("go:start", lua.DoString("return table.concat(steps, ',')"));
        // Resumes the task after Step: it records 'next' and enters the half-second wait.
        Frame();
        Assert.Equal("go:start,next", lua.DoString("return table.concat(steps, ',')"));
        // 0.2 s is short of the 0.5 s wait, so the host must not be hit yet; the 0.4 s below
        // brings the total to 0.6 s.
        Frame(0.2);
        Assert.Equal(0, host.Hits);
        Frame(0.4);
        Frame();
        Assert.Equal(1, host.Hits);
        Assert.Equal("go:start,next,waited", lua.DoString("return table.concat(steps, ',')"));

        // A Lua error inside a task is a logged failure; the process and the state carry on.
        lua.DoString("LuaTask.Start(function() LuaTask.Step(); error('task broke') end)");
        Frame();
        Frame();
        Assert.Contains(errors, e => e.Contains("task broke"));
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void TasksStopWithTheirOwner()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        LuaTaskService.Register(lua, host);
        lua.SetGlobal("host", host);
        // The loop never ends by itself; Step hands control back each round, which lets Start
        // return.
        lua.DoString("LuaTask.Start(function() while true do host:Hit(); LuaTask.Step() end end)");
        Frame();
        Frame();
        int hits = host.Hits;
        Assert.True(hits >= 1);
        EngineObject.Destroy(host.SceneObject);
        Frame();
        Frame();
        Frame();
        // One late hit is tolerated, while a task that kept running through the three frames would
        // add about three.
        Assert.True(host.Hits <= hits + 1);
    }
}
