/*
 * Compares the cost of a JSON notification sent through AndroidNotifyHandle with a direct call of
 * the Lua listener's delegate on the same text. Run blocks on RunAsync, which starts a client on a
 * small Lua script and passes Measure as the callback. Measure warms both paths, builds the
 * payloads, times the two loops one after the other, and checks the script's own call counter
 * before it reports a figure.
 */
using System.Diagnostics;
using Kv.Bench.Core;
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Engine;

namespace Kv.Bench.Sdk;

/// <summary>One native notification through the receiver, the native module's parse and registry, to a
/// Lua listener, in microseconds on the main thread, beside a bare call of the same Lua listener through
/// the same delegate. The JSON text is built once per notification.</summary>
public sealed class NativeNotifyHarness : IHarness
{
    private static readonly int Warmup = Smoke.Pick(5_000, 100);
    private static readonly int Count = Smoke.Pick(100_000, 1_000);

    public string Name => "native-notify";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static Task RunAsync(TextWriter output) =>
        CoreBenchHost.WithRunningClient("kv-bench-native-",
            "function Main() mainEntered = true end\nfunction OnUpdate(dt, udt) end\ncalls = 0\nfunction OnNativeEvent(id, json) calls = calls + 1 end\n",
            _ => Measure(output));

    private static void Measure(TextWriter output)
    {
        var receiver = KvSDKMgr.Instance;
        receiver.RegisterOperateType("BenchEvent", "bench");
        // Read only once the client is running; a null outlet ends the run here, before anything
        // is timed.
        var listener = NativeModule.onStringEvent ?? throw new InvalidOperationException("no Lua listener outlet");
        var values = new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = "BenchEvent", ["level"] = 0 };

        for (int i = 0; i < Warmup; i++)
        {
            values["level"] = i;
            receiver.AndroidNotifyHandle(System.Text.Json.JsonSerializer.Serialize(values));
            listener("bench", "{}");
        }
        // Serialized ahead, so neither timed loop pays for it, and both loops pass the very same
        // strings.
        var texts = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            values["level"] = i;
            texts[i] = System.Text.Json.JsonSerializer.Serialize(values);
        }

        // The warmup has already raised the counter, so only the difference counts.
        var before = Calls();
        var bare = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
            listener("bench", texts[i]);
        bare.Stop();
        var road = Stopwatch.StartNew();
        for (int i = 0; i < Count; i++)
            receiver.AndroidNotifyHandle(texts[i]);
        road.Stop();
        var made = Calls() - before;
        // Each loop must reach the listener once per text: 100,000 texts must add 200,000 calls. A
        // lost notification would otherwise make the road look cheaper than it is.
        if (made != 2L * Count) throw new InvalidOperationException($"{2 * Count} calls expected, the listener saw {made}");

        double bareUs = bare.Elapsed.TotalMicroseconds / Count;
        double roadUs = road.Elapsed.TotalMicroseconds / Count;
        output.WriteLine($"native notification to a Lua listener, {Count} notifications");
        output.WriteLine($"  through the road {roadUs:F2} us each; bare Lua call of the listener {bareUs:F2} us; ratio {roadUs / bareUs:F2}");
        Figures.Report("native notification to a Lua listener", roadUs, "us", goal: Goal.AtMost(10));
        Figures.Report("native notification against a bare Lua call", roadUs, "us", baseline: bareUs, goal: Goal.RatioAtMost(5));
    }

    /// <summary>
    /// Reads the Lua global that OnNativeEvent increments.
    /// </summary>
    private static long Calls() => Convert.ToInt64(LuaModule.State!.DoString("return calls", "bench"));
}
