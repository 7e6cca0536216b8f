/*
 * Pairs two runtime events for each method, the start of its compilation and its verbose load, and
 * takes the gap between their timestamps as the compile time. Start creates the listener only when
 * the variable is set; the runtime then calls the two overrides, which fill the tables, and Write
 * saves the finished list to the path the variable holds.
 */
using System.Diagnostics.Tracing;

namespace Kv.Bench.Hook;

/// <summary>With KV_BENCH_JITLOG=FILE a start lists every method the JIT compiled, with its compile time,
/// from the runtime's own events: the ahead-compiled images leave these to the JIT.</summary>
public sealed class JitLog : EventListener
{
    public const string Variable = "KV_BENCH_JITLOG";
    private const int JittingStarted = 145;
    private const int MethodLoadVerbose = 143;
    /// <summary>
    /// Field initialisers run before the base constructor, which can already report event sources,
    /// so both collections exist by then.
    /// </summary>
    private readonly Dictionary<long, (DateTime At, string Name)> _started = new();
    private readonly List<(double Ms, int Tier, long Thread, string Name)> _compiled = new();
    private static JitLog? s_log;

    public static void Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 })
            s_log = new JitLog();
    }

    public static void Write()
    {
        if (s_log is null || Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } path)
            return;
        lock (s_log._compiled)
            File.WriteAllLines(path, s_log._compiled.Select(c => FormattableString.Invariant($"{c.Ms,8:F3} {c.Tier} {c.Thread} {c.Name}")));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != JittingStarted && e.EventId != MethodLoadVerbose || e.Payload is null)
            return;
        long id = Convert.ToInt64(e.Payload[0]);
        string name = e.EventId == JittingStarted ? $"{e.Payload[4]}::{e.Payload[5]}" : "";
        lock (_compiled)
        {
            // A load with no remembered start is dropped; removing the entry lets the same id be
            // timed again when it is recompiled.
            if (e.EventId == JittingStarted)
                _started[id] = (e.TimeStamp, name);
            else if (_started.Remove(id, out var start))
                // The method's flags carry its optimisation tier in bits 7 to 9.
                _compiled.Add(((e.TimeStamp - start.At).TotalMilliseconds, (int)((Convert.ToInt64(e.Payload[5]) >> 7) & 7), e.OSThreadId, start.Name));
        }
    }
}
