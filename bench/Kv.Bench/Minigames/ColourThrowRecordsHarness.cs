using System.Diagnostics;
using Kv.Bench.Core;
using Kv.Bench.Packages;
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Bench.Minigames;

/// <summary>
/// Colour throw records per second from the throw generator, headless, frames run as fast as they go at
/// the app's frame time (1/30 s): classic tables from the sample content's template, with all their recording,
/// rest and flatness checks. Beside it, the same tables' bare physics: the engine world alone stepped for as
/// many steps as the records took, given as records per second at the same steps per record.
/// </summary>
public sealed class ColourThrowRecordsHarness : IHarness
{
    private const float FrameSeconds = 1f / 30f;
    private static readonly int WarmUpRecords = Smoke.Pick(9, 1);
    private static readonly int MeasuredRecords = Smoke.Pick(150, 3);

    public string Name => "colour-throw-records";

    public void Run(TextWriter output)
    {
        using var folder = new BenchFolder("colour");
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        EngineHost.Attach(new HeadlessRenderer());
        App.Initialize(new AppOptions { DataRoot = folder.Sub("data") });
        using var packages = CoreBenchHost.OpenPackages(folder.Sub("downloads"), FindContent());
        int records = 0;
        long frames = 0;
        ObjectDelegate count = (text, _) => { if (text == KvColorGameDataGenerater.RecordEventText) records++; };
        KvColorGameDataGenerater.onColorDataGenerate += count;
        try
        {
            KvColorGameDataGenerater.GetData(1_000_000, (int)ColorGameGeneratorType.ClassicThree);
            void FrameUntil(int wanted)
            {
                while (records < wanted)
                {
                    clock.Advance(FrameSeconds);
                    EngineLoop.Step();
                    frames++;
                    if (frames > 10_000_000) throw new InvalidOperationException("the generator delivers no records");
                }
            }
            FrameUntil(WarmUpRecords);
            int startRecords = records;
            double startFixed = FrameClock.FixedTime;
            var watch = Stopwatch.StartNew();
            FrameUntil(WarmUpRecords + MeasuredRecords);
            watch.Stop();
            int made = records - startRecords;
            double perSecond = made / watch.Elapsed.TotalSeconds;
            int steps = (int)Math.Round((FrameClock.FixedTime - startFixed) / FrameClock.FixedDeltaTime);

            // The bare world: the same bodies, stepped without the engine frame or the tables' work.
            Physics3D.AutoSimulation = false;
            var bare = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) Physics3D.Simulate(FrameClock.FixedDeltaTime);
            bare.Stop();
            double barePerSecond = made / bare.Elapsed.TotalSeconds;

            output.WriteLine($"{made} records in {watch.Elapsed.TotalMilliseconds:F0} ms ({steps} physics steps, {steps / (double)made:F0} per record, "
                + $"{Physics3D.BodyCount} bodies): {perSecond:F1} records/s; the bare physics of those steps {bare.Elapsed.TotalMilliseconds:F0} ms, {barePerSecond:F1} records/s");
            Figures.Report("colour throw records generated", perSecond, "/s", barePerSecond, Goal.AtLeast(50));
        }
        finally
        {
            KvColorGameDataGenerater.onColorDataGenerate -= count;
            KvColorGameDataGenerater.Instance = null;
            Client.Update.KvVersionManager.Packages = null;
            EngineHost.Detach();
            EngineLoop.Reset();
        }
    }

    private static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
    }
}
