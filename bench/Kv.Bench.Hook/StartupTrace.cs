/*
 * Prints engine log messages with the milliseconds since Start, provided the variable is exactly
 * 1. Start turns logging on and subscribes a handler held in a static field, because Stop needs
 * that same delegate to unsubscribe; with tracing off, both do nothing.
 */
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Bench.Hook;

/// <summary>With KV_BENCH_TRACE=1 every log line of a start is printed with the time since the start.</summary>
public static class StartupTrace
{
    public const string Variable = "KV_BENCH_TRACE";

    private static LogMessageHandler? trace;

    public static bool On => Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Start()
    {
        if (!On) return;
        var watch = Stopwatch.StartNew();
        EngineLog.Enabled = true;
        DataPathHelper.DebugMode = true;
        trace = (text, _, _) => Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds,8:0.0} ms  {text}");
        EngineLog.MessageLogged += trace;
    }

    public static void Stop()
    {
        if (trace is not null)
            EngineLog.MessageLogged -= trace;
        trace = null;
    }
}
