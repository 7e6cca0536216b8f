using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Packer;

namespace Kv.Bench.Core;

/// <summary>The per-frame cost of the run state (both lanes: the four modules with an empty Lua
/// frame function, then the TCP tick and the HTTP release), in microseconds per frame, after a start
/// against the development server.</summary>
public sealed class RunStateFrameHarness : IHarness
{
    private static readonly int Warmup = Smoke.Pick(2_000, 50);
    private static readonly int Frames = Smoke.Pick(20_000, 200);

    public string Name => "core-run-frame";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static Task RunAsync(TextWriter output) =>
        CoreBenchHost.WithRunningClient("kv-bench-core-frame-", "function Main() mainEntered = true end\nfunction OnUpdate(dt, udt) end\n", client =>
        {
            DataPathHelper.DebugMode = false;
            Measure(output, (AppRunState)client.FSM!.Current!);
        });

    private static void Measure(TextWriter output, AppRunState run)
    {
        const float dt = 1f / 30;
        for (int i = 0; i < Warmup; i++) run.Update(dt, dt);
        var samples = new double[Frames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Update(dt, dt);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        total.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(samples);
        // The frame function is looked up and called every frame; count the calls to be sure.
        LuaModule.State!.DoString("calls = 0; function OnUpdate(dt, udt) calls = calls + 1 end", "count");
        for (int i = 0; i < 100; i++) run.Update(dt, dt);
        var calls = Convert.ToInt32(LuaModule.State.GetGlobal("calls"));
        if (calls != 100) throw new InvalidOperationException($"100 frames made {calls} Lua frame calls");

        double mean = total.Elapsed.TotalMicroseconds / Frames;
        output.WriteLine($"run state, 4 modules, empty Lua frame function, {Frames} frames");
        output.WriteLine($"  mean {mean:F2} us/frame, p50 {samples[Frames / 2]:F2} us, p99 {samples[Frames * 99 / 100]:F2} us, max {samples[^1]:F2} us");
        output.WriteLine($"  allocated {allocated / (double)Frames:F0} bytes/frame; goal < 50 us/frame (check: 100 frames made {calls} Lua calls)");
        Figures.Report("run-state frame, 4 modules, empty Lua frame function", mean, "us", goal: Goal.AtMost(50));
        Figures.Report("run-state frame allocation", allocated / (double)Frames, "B");
    }
}
