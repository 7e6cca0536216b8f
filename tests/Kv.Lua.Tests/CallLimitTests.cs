using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kv.Lua.Tests;

/// <summary>Every call from the host into Lua has a time limit: a script that never returns is
/// stopped with a Lua error naming its script and line, and the state goes on serving.</summary>
public sealed class CallLimitTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(300);

    private static LuaState NewState() => new(new LuaLimits(Limit, 0));

    [Theory]
    [InlineData("interpreted loop", "jit.off()\nwhile true do end", 2)]
    [InlineData("interpreted counting loop", "jit.off()\nlocal n = 0\nwhile true do n = n + 1 end", 3)]
    [InlineData("loop that catches the error", "jit.off()\nwhile true do\n  pcall(function() while true do end end)\nend", 3)]
    [InlineData("loop in a coroutine", "jit.off()\nlocal co = coroutine.wrap(function() while true do end end)\nco()", 2)]
    public void ARunawayCallIsStoppedWithItsScriptAndLineAndTheStateServesOn(string what, string script, int line)
    {
        using var lua = NewState();
        var watch = Stopwatch.StartNew();
        var e = Assert.Throws<LuaException>(() => lua.DoString(script, "runaway.lua"));
        watch.Stop();
        Assert.True(e.Message.Contains($"runaway.lua:{line}: the script ran past its time limit of 300 ms", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.InRange(watch.Elapsed, Limit, TimeSpan.FromSeconds(3));
        Assert.Equal(4.0, lua.DoString("jit.on() local s = 0 for i = 1, 1000 do s = s + 1 end return 2 + 2"));
    }

    [Fact]
    public void CallsThroughFunctionsAndGlobalsAreLimitedToo()
    {
        using var lua = NewState();
        lua.DoString("jit.off() function spin(a, b) while true do end end");
        using var spin = lua.GetFunction("spin")!;
        Assert.Contains("the script ran past its time limit", Assert.Throws<LuaException>(() => spin.Invoke(1, 2)).Message);
        Assert.Contains("the script ran past its time limit", Assert.Throws<LuaException>(() => spin.Call(1.0)).Message);
        Assert.Contains("the script ran past its time limit", Assert.Throws<LuaException>(
            () => lua.CallGlobal("spin", 0, static (_, _) => { })).Message);
        lua.DoString("function add(a, b) return a + b end");
        using var add = lua.GetFunction("add")!;
        Assert.Equal(3.0, add.Invoke(1, 2));
    }

    [Fact]
    public void ManyShortCallsThatTogetherRunPastTheLimitAreNotStopped()
    {
        using var lua = NewState();
        lua.DoString("jit.off() function busy(ms) local t = os.clock() + ms / 1000 while os.clock() < t do end end");
        using var busy = lua.GetFunction("busy")!;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit * 3)
            busy.Call(30.0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallBack(IntPtr L)
    {
        try
        {
            using var inner = LuaState.Get(L).GetFunction("inner")!;
            inner.Call();
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [Fact]
    public unsafe void TheLimitHoldsForTheOutermostCallThroughNestedCalls()
    {
        using var lua = NewState();
        lua.Classes.BeginModule(null);
        lua.Classes.RegFunction("callback", &CallBack);
        lua.Classes.EndModule();
        // Each inner call is short, but the outer one runs on through them.
        lua.DoString("jit.off() function inner() local t = os.clock() + 0.02 while os.clock() < t do end end");
        var e = Assert.Throws<LuaException>(() => lua.DoString("jit.off()\nwhile true do\n  callback()\nend", "outer.lua"));
        Assert.Contains("the script ran past its time limit of 300 ms", e.Message);
        Assert.Equal(1.0, lua.DoString("return 1"));
    }

    // The script's hook runs at every line, so the VM updates its hook mask all the time the
    // watchdog sets its own: a few rounds, since a hook set at the wrong moment was lost only now and then.
    [Fact]
    public void AScriptsOwnHookIsKeptAfterTheStop()
    {
        using var lua = NewState();
        for (var round = 0; round < 3; round++)
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("jit.off() lines = 0 debug.sethook(function() lines = lines + 1 end, 'l') while true do end"));
            Assert.Contains("the script ran past its time limit", e.Message);
            Assert.Equal("l", lua.DoString("local f, mask = debug.gethook() return mask"));
            lua.DoString("lines = 0\nlocal a = 1\nlocal b = 2");
            Assert.True((double)lua.GetGlobal("lines")! >= 2);
        }
    }

    [Fact]
    public void AStateWithoutATimeLimitLetsALongCallRun()
    {
        using var lua = new LuaState(new LuaLimits(TimeSpan.Zero, 0));
        Assert.Equal(true, lua.DoString("jit.off() local t = os.clock() + 0.6 while os.clock() < t do end return true"));
    }

    // ---------------------------------------------------------------- compiled loops, in a child process

    public const string CompiledLoopRoutine = "compiled-loop";

    [Theory]
    [InlineData("while true do end", "loop.lua:2")]
    [InlineData("local x = 0\nfor i = 1, 1e15 do x = x + i end", "loop.lua:3")]
    public async Task ALoopInCompiledCodeEndsTheProcessAfterTheHostsHandlerNamingTheScriptAndLine(string loop, string where)
    {
        var (exitCode, lines) = await RunChild("jit.on()\n" + loop);
        Assert.Equal(LuaState.StuckCallExitCode, exitCode);
        var error = Assert.Single(lines, l => l.StartsWith("[error] [lua] ", StringComparison.Ordinal));
        Assert.Contains(where + ": the script ran past its time limit of 300 ms in compiled code", error);
        Assert.Contains("compiled: yes", lines);
        Assert.Contains(lines, l => l.StartsWith("handler: " + where + ": the script ran past its time limit", StringComparison.Ordinal));
        Assert.DoesNotContain("returned", lines);
    }

    private static async Task<(int ExitCode, string[] Lines)> RunChild(string script)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(CallLimitTests).Assembly.Location);
        start.ArgumentList.Add(CompiledLoopRoutine);
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using (var hung = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(hung.Token);
        var lines = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, lines);
    }

    // A compiled loop that allocates leaves its trace at each collection, where the hook stops it; should the
    // hook not take in time, the process ends as for any compiled loop. Either way the script and line are
    // named. In a child, since the second way ends the process.
    [Fact]
    public async Task ACompiledLoopThatAllocatesIsStoppedOrEndsTheProcessNamingItsLine()
    {
        var (exitCode, lines) = await RunChild("jit.on()\nlocal t = {}\nlocal i = 0\nwhile true do i = i + 1 t[i % 100 + 1] = { i } end");
        if (exitCode == 0)
            Assert.Contains(lines, l => l.StartsWith("returned: ", StringComparison.Ordinal)
                && l.Contains("loop.lua:4: the script ran past its time limit of 300 ms", StringComparison.Ordinal));
        else
        {
            Assert.Equal(LuaState.StuckCallExitCode, exitCode);
            Assert.Contains(lines, l => l.Contains("loop.lua:4: the script ran past its time limit of 300 ms in compiled code", StringComparison.Ordinal));
        }
    }

    /// <summary>In the child: a state with the 300 ms limit whose handler prints what it was given,
    /// then the loop.</summary>
    public static int RunCompiledLoop(string loop)
    {
        using var lua = NewState();
        LuaState.StuckCallHandler = message => Console.WriteLine("handler: " + message);
        Console.WriteLine("compiled: " + (lua.DoString("return jit.status()") is true ? "yes" : "no"));
        try
        {
            lua.DoString(loop, "loop.lua");
        }
        catch (LuaException e)
        {
            Console.WriteLine("returned: " + e.Message);
        }
        Console.WriteLine("returned");
        return 0;
    }
}
