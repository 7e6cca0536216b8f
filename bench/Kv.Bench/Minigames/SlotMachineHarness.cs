/*
 * Times a slot machine scene built in code, with a manual clock that gives each engine step
 * exactly 1/30 s of game time. Run resets the global engine loop and the shared random seed, has
 * Build wire the controller, ten symbol templates and five reels, then hands the scene to
 * MeasureFrames. An idle pass comes first, before Drive has started a reel, and serves as the
 * baseline. Warm-up frames and two spinning passes follow, and the reported spinning figures come
 * from the second.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Bench.Minigames;

/// <summary>
/// A 5x3 slot machine whose reels spin, stop on results and spring back without pause, at 30 frames per
/// second of game time. Reports milliseconds and bytes per engine frame in steady state, beside an engine
/// frame of the same scene with the reels idle.
/// </summary>
public sealed class SlotMachineHarness : IHarness
{
    private const int Rows = 3, Cols = 5;
    private const float Frame = 1f / 30f;
    private static readonly string[] Symbols = ["A", "B", "C", "D", "E", "F", "G", "H", "J", "K"];
    private static readonly string[] Results = ["C", "F", "A"];
    private static readonly int WarmUpFrames = Smoke.Pick(600, 20);
    private static readonly int MeasuredFrames = Smoke.Pick(6_000, 60);

    public string Name => "slots-spin";

    public void Run(TextWriter output)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        SharedRandom.InitState(1);
        var (controller, reels) = Build();
        // Each reel gets its own copy of the symbols, so a change made to one array cannot reach
        // another reel; the index is the reel's column, 0 to 4.
        foreach (var reel in reels) reel.InitData((string[])Symbols.Clone(), Array.IndexOf(reels, reel));

        EngineLoop.Step(); // the first frame sets the engine's lists up
        double idle = MeasureFrames(clock, reels, drive: false, out long idleBytes);
        for (int i = 0; i < WarmUpFrames; i++) { Drive(controller, reels); clock.Advance(Frame); EngineLoop.Step(); }
        // The time of this pass is dropped and only its bytes are printed, which keeps allocations
        // that happen once, early in spinning, out of the reported pass.
        MeasureFrames(clock, reels, drive: true, out long firstBytes, controller);
        double spinning = MeasureFrames(clock, reels, drive: true, out long spinBytes, controller);
        output.WriteLine($"first measured round allocated {firstBytes} B in {MeasuredFrames} frames, the second {spinBytes} B");

        output.WriteLine($"idle frame {idle:F4} ms ({idleBytes / (double)MeasuredFrames:F1} B), spinning frame {spinning:F4} ms ({spinBytes / (double)MeasuredFrames:F1} B)");
        Figures.Report("5x3 slot machine frame, all reels spinning", spinning, "ms", idle, Goal.AtMost(0.3));
        Figures.Report("5x3 slot machine allocation per frame", spinBytes / (double)MeasuredFrames, "B", idleBytes / (double)MeasuredFrames, Goal.AtMost(0));
    }

    /// <summary>
    /// Returns mean milliseconds per frame, while bytes is the total for the pass, counted on the
    /// calling thread alone. The controller may be null only when drive is false.
    /// </summary>
    private static double MeasureFrames(ManualClock clock, KvSlotsReel[] reels, bool drive, out long bytes, KvSlotsController? controller = null)
    {
        long start = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            if (drive) Drive(controller!, reels);
            clock.Advance(Frame);
            EngineLoop.Step();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
    }

    // What the scripts do: start settled reels, stop each after a second of spinning.
    private static void Drive(KvSlotsController controller, KvSlotsReel[] reels)
    {
        foreach (var reel in reels)
        {
            // A stopping reel is left alone until it reports Completed, so StopReelSpin is not
            // repeated on each frame in between.
            if (reel.Completed()) controller.StartReelSpin(reel);
            else if (!reel.inStop && reel.spinLastTime > 1f) controller.StopReelSpin(reel, Results);
        }
    }

    private static (KvSlotsController, KvSlotsReel[]) Build()
    {
        var templates = new SceneObject("templates");
        templates.SetActive(false);
        var machine = new SceneObject("machine");
        // The machine stays inactive until the controller's fields, the templates and the reels
        // are filled in; it is activated just before SetReel.
        machine.SetActive(false);
        var controller = machine.AddComponent<KvSlotsController>();
        controller.rowCount = Rows;
        controller.colCount = Cols;
        controller.symbolSizePlusMargin = 240f;
        controller.symbolWidth = 270f;
        controller.dampingHeight = 60f;
        // Five columns of 3 + 2 cells make 25 instances.
        controller.instanceSymbolCount = Cols * (Rows + 2);
        foreach (var name in Symbols)
        {
            var template = new SceneObject(name);
            template.Transform.SetParent(templates.Transform, false);
            template.AddComponent<KvSlotsCell>();
            controller.usingSymbols.Add(new KvSlotsController.SymbolNameObjDic { symbolName = name, obj = template });
        }
        var reels = new KvSlotsReel[Cols];
        for (int c = 0; c < Cols; c++)
        {
            var reelObject = new SceneObject("reel" + c);
            reelObject.Transform.SetParent(machine.Transform, false);
            reelObject.Transform.LocalPosition = new Vector3(c * 280f, 0f, 0f);
            var reel = reelObject.AddComponent<KvSlotsReel>();
            reel.controller = controller;
            // Rows + 1 gives four positions, at y = 0, 240, 480 and 720. The step repeats
            // symbolSizePlusMargin, so the two must change together.
            reel.symbolPos = Enumerable.Range(0, Rows + 1).Select(k => new Vector3(0f, k * 240f, 0f)).ToArray();
            reels[c] = reel;
        }
        machine.SetActive(true);
        controller.SetReel(reels);
        return (controller, reels);
    }
}
