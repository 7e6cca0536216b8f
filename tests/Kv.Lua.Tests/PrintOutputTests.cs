using System.Diagnostics;
using Kv.Engine;

namespace Kv.Lua.Tests;

/// <summary>What a script prints reaches a redirected output when it is printed, in order with the
/// engine's own lines, and is not lost when the process is killed.</summary>
public sealed class PrintOutputTests
{
    public const string ChildRoutine = "print-then-wait";

    [Fact]
    public async Task PrintedLinesReachAPipeInOrderBeforeTheProcessIsKilled()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(PrintOutputTests).Assembly.Location);
        start.ArgumentList.Add(ChildRoutine);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        try
        {
            using var hung = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(hung.Token) is { } line)
            {
                lines.Add(line);
                if (line == "waiting") break;
            }
        }
        finally
        {
            process.Kill(); // SIGKILL: no exit handler flushes anything
            process.WaitForExit();
        }
        lines.AddRange((await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["engine one", "script one\t1", "engine two", "script two", "waiting"], lines);
    }

    /// <summary>In the child: engine and script lines in turn, then a wait to be killed.</summary>
    public static int RunInChild()
    {
        using var lua = new LuaState();
        EngineLog.Info("engine one");
        lua.DoString("print('script one', 1)");
        EngineLog.Info("engine two");
        lua.DoString("io.write('script two\\n')");
        EngineLog.Info("waiting");
        Thread.Sleep(TimeSpan.FromMinutes(2));
        return 0;
    }
}
