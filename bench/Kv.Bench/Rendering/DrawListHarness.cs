using System.Diagnostics;
using Kv.Engine;
using Kv.Engine.Raylib;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Kv.Engine.Texture2D;

namespace Kv.Bench.Rendering;

/// <summary>Cost of filling, ordering and clearing the 2D draw list, per quad, and the bytes a
/// steady-state frame allocates (the target is none). With a display, the same quads are also drawn
/// through the Raylib renderer against a raw Raylib quad batch of them in the same window.</summary>
public sealed class DrawListHarness : IHarness
{
    private const int QuadsPerFrame = 2000;
    private static readonly int WarmupFrames = Smoke.Pick(200, 5);
    private static readonly int MeasuredFrames = Smoke.Pick(2000, 20);
    private static readonly int DrawnFrames = Smoke.Pick(300, 5);

    public string Name => "draw-list";

    private static void Fill(DrawList2D list, Texture2D texture)
    {
        var white = Kv.Engine.Color.White;
        for (int i = 0; i < QuadsPerFrame; i++)
        {
            // Two queues interleaved so the sort has real work.
            int queue = (i & 1) == 0 ? 3000 : 2500;
            if (i % 100 == 0) list.PushClip(new Rect(0, 0, 640, 480));
            list.AddQuad(new Rect(i % 1280, i % 720, 32, 32), texture, white, renderQueue: queue);
            if (i % 100 == 99) list.PopClip();
        }
    }

    public void Run(TextWriter output)
    {
        var list = new DrawList2D();
        var texture = new Texture2D(4, 4);
        // White, as the raw batch's texture: both draw the same pixels.
        var white = new Kv.Engine.Color32[16];
        Array.Fill(white, new Kv.Engine.Color32(255, 255, 255, 255));
        texture.SetPixels32(white);
        texture.Apply(false);

        void Frame()
        {
            Fill(list, texture);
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
        Figures.Report("draw list frame allocation", allocated / (double)MeasuredFrames, "B", goal: Goal.AtMost(1));

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("no display: the drawn comparison with a raw Raylib quad batch needs one (run under xvfb-run -a)");
            return;
        }
        Drawn(output, list, texture);
    }

    /// <summary>Ms per frame to fill the list and draw it through the renderer, against a raw Raylib batch
    /// of the same quads; frames alternate between the two and the medians are compared.</summary>
    private static void Drawn(TextWriter output, DrawList2D list, Texture2D texture)
    {
        using var window = RaylibWindow.Open(1280, 720, "draw-list bench", resizable: false);
        using var renderer = new RaylibRenderer(window);
        var raw = Raylib.LoadTextureFromImage(Raylib.GenImageColor(4, 4, RColor.White));
        var ours = new List<double>();
        var plain = new List<double>();
        try
        {
            for (int frame = 0; frame < 2 * (DrawnFrames + 20); frame++)
            {
                bool isOurs = frame % 2 == 0;
                renderer.BeginFrame();
                long start = Stopwatch.GetTimestamp();
                if (isOurs)
                {
                    Fill(list, texture);
                    renderer.DrawList(list);
                    list.Clear();
                }
                else
                {
                    RawBatch(raw.Id, window.Height);
                }
                Rlgl.DrawRenderBatchActive();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                renderer.EndFrame();
                if (frame >= 40) (isOurs ? ours : plain).Add(ms);
            }
        }
        finally
        {
            Raylib.UnloadTexture(raw);
        }
        double oursMs = ours.Order().ElementAt(ours.Count / 2), plainMs = plain.Order().ElementAt(plain.Count / 2);
        output.WriteLine($"drawn: fill and draw through the renderer {oursMs:F3} ms per frame; raw Raylib quad batch {plainMs:F3} ms ({renderer.DeviceName})");
        Figures.Report($"fill and draw {QuadsPerFrame} quads through the renderer, against a raw Raylib quad batch", oursMs, "ms", plainMs);
    }

    /// <summary>The same quads straight into Raylib's batch, with the same clip every hundred quads.</summary>
    private static void RawBatch(uint texture, int height)
    {
        for (int i = 0; i < QuadsPerFrame; i++)
        {
            if (i % 100 == 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(0, height - 480, 640, 480);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
            }
            float x = i % 1280, y = height - i % 720;
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, y - 32);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + 32, y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + 32, y - 32);
            if (i % 100 == 99)
            {
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                Rlgl.SetTexture(0);
            }
        }
    }
}
