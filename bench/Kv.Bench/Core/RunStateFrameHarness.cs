using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Bench.Core;

/// <summary>The per-frame cost of the run state (both lanes: the four modules with an empty Lua
/// frame function, then the TCP tick and the HTTP release), in microseconds per frame.</summary>
public sealed class RunStateFrameHarness : IHarness
{
    private const int Warmup = 2_000;
    private const int Frames = 20_000;

    public string Name => "core-run-frame";

    public void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-bench-core-frame-" + Guid.NewGuid().ToString("N"));
        var scripts = Path.Combine(folder, "scripts", "Assets", "Lua");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "function Main() end\nfunction OnUpdate(dt, udt) end\n");
        try
        {
            var clock = new ManualClock();
            EngineLoop.Reset(clock);
            App.Initialize(new AppOptions { DataRoot = Path.Combine(folder, "data") });
            DataPathHelper.DebugMode = false;
            using var packages = CoreBenchHost.OpenPackages(Path.Combine(folder, "downloads"), Path.Combine(folder, "scripts"));
            var client = CoreBenchHost.StartRoot();
            for (int i = 0; i < 300 && !CoreBenchHost.InRun(client); i++)
            {
                clock.Advance(1.0 / 30);
                EngineLoop.Step();
            }
            if (!CoreBenchHost.InRun(client)) throw new InvalidOperationException("the run state was not reached");
            var run = (AppRunState)client.FSM!.Current!;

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
            var calls = LuaModule.State.GetGlobal("calls");

            output.WriteLine($"run state, 4 modules, empty Lua frame function, {Frames} frames");
            output.WriteLine($"  mean {total.Elapsed.TotalMicroseconds / Frames:F2} us/frame, p50 {samples[Frames / 2]:F2} us, p99 {samples[Frames * 99 / 100]:F2} us, max {samples[^1]:F2} us");
            output.WriteLine($"  allocated {allocated / (double)Frames:F0} bytes/frame; goal < 50 us/frame (check: 100 frames made {calls} Lua calls)");
            EngineObject.DestroyNow(client.SceneObject);
        }
        finally
        {
            EngineLoop.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
