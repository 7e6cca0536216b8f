using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kv.Lua.Tests;

/// <summary>Every fresh process gets a working JIT, also when it has grown (threads, many small
/// mappings) before its scripts run hot code. With the library mapped wherever the loader put it,
/// about a third of such processes found no room near it for machine code.</summary>
[Collection("address space")]
public sealed class JitRoomTests
{
    public const string ChildRoutine = "jit-room";
    private const int Processes = 8;

    [Fact]
    public void FreshProcessesThatGrowBeforeHotCodeAllCompileIt()
    {
        var outcomes = Enumerable.Range(0, Processes).Select(_ => RunChild()).ToList();
        Assert.All(outcomes, outcome => Assert.StartsWith("jit on, traces ", outcome));
        Assert.All(outcomes, outcome => Assert.NotEqual("jit on, traces 0", outcome));
    }

    private static string RunChild()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(JitRoomTests).Assembly.Location);
        start.ArgumentList.Add(ChildRoutine);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the child did not finish");
        Assert.Equal(0, process.ExitCode);
        return output.Result.Trim();
    }

    private const int ProtReadWrite = 3, MapPrivateAnonymous = 0x22, Block = 64 << 10, Blocks = 1024;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    /// <summary>In the child: a state, then 64 MB mapped 64 KB at a time and native threads with
    /// their stacks and heap arenas (as the runtime's heaps, LuaJIT's own heap and the client's
    /// threads take address space), then a hot loop; prints whether it was compiled.</summary>
    public static int RunInChild()
    {
        using var lua = new LuaState();
        for (int i = 0; i < Blocks; i++)
            if (mmap(0, Block, ProtReadWrite, MapPrivateAnonymous, -1, 0) == -1) return 3;
        using var release = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            var block = Marshal.AllocHGlobal(4096);
            release.Wait();
            Marshal.FreeHGlobal(block);
        })).ToList();
        threads.ForEach(t => t.Start());
        var compiled = lua.DoString("""
            local s = 0
            for i = 1, 1000000 do s = s + i % 7 end
            local traceinfo, traces = require('jit.util').traceinfo, 0
            for i = 1, 1000 do if traceinfo(i) then traces = traces + 1 end end
            return (jit.status() and 'jit on' or 'jit off') .. ', traces ' .. traces
            """);
        release.Set();
        threads.ForEach(t => t.Join());
        Console.WriteLine(compiled);
        return 0;
    }
}
