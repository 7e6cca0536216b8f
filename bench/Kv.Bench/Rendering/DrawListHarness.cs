using System.Diagnostics;
using Kv.Engine;

namespace Kv.Bench.Rendering;

/// <summary>Cost of filling, ordering and clearing the 2D draw list, per quad, and the bytes a
/// steady-state frame allocates (the target is none).</summary>
public sealed class DrawListHarness : IHarness
{
    private const int QuadsPerFrame = 2000;
    private static readonly int WarmupFrames = Smoke.Pick(200, 5);
    private static readonly int MeasuredFrames = Smoke.Pick(2000, 20);

    public string Name => "draw-list";

    public void Run(TextWriter output)
    {
        var list = new DrawList2D();
        var texture = new Texture2D(4, 4);
        var white = Color.White;
        const bool sorted = true;

        void Frame()
        {
            for (int i = 0; i < QuadsPerFrame; i++)
            {
                // Two queues interleaved so the sort has real work.
                int queue = sorted && (i & 1) == 0 ? 3000 : 2500;
                if (i % 100 == 0) list.PushClip(new Rect(0, 0, 640, 480));
                list.AddQuad(new Rect(i % 1280, i % 720, 32, 32), texture, white, renderQueue: queue);
                if (i % 100 == 99) list.PopClip();
            }
            _ = list.Commands;
            list.Clear();
        }

        for (int i = 0; i < WarmupFrames; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) Frame();
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double nsPerQuad = clock.Elapsed.TotalNanoseconds / (MeasuredFrames * (double)QuadsPerFrame);
        output.WriteLine($"quads per frame      {QuadsPerFrame}");
        output.WriteLine($"ns per quad          {nsPerQuad:F1}");
        output.WriteLine($"us per frame         {clock.Elapsed.TotalMicroseconds / MeasuredFrames:F1}");
        output.WriteLine($"bytes per frame      {allocated / (double)MeasuredFrames:F1}");
        Figures.Report($"draw list: fill, order and clear, per quad ({QuadsPerFrame} a frame)", nsPerQuad, "ns");
        Figures.Report("draw list frame allocation", allocated / (double)MeasuredFrames, "B", goal: Goal.AtMost(0));
    }
}
