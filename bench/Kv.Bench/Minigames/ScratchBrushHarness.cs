using System.Diagnostics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Bench.Minigames;

/// <summary>
/// The scratch brush (radius 20) dragged across a 512x512 card, one brush position per frame, restoring the
/// card whenever it is mostly clear. Reports milliseconds per brush frame beside the texture upload alone.
/// </summary>
public sealed class ScratchBrushHarness : IHarness
{
    private const int Size = 512;
    private static readonly int Frames = Smoke.Pick(4_000, 40);

    public string Name => "scratch-brush";

    public void Run(TextWriter output)
    {
        EngineLoop.Reset(new ManualClock());
        var picture = new Texture2D(Size, Size);
        Array.Fill(picture.Pixels, (byte)180);
        picture.Apply(false);
        var go = new SceneObject("card");
        go.SetActive(false);
        var widget = go.AddComponent<UITexture>();
        widget.mainTexture = picture;
        widget.width = Size;
        widget.height = Size;
        var card = go.AddComponent<ChangeTexturePixel>();
        go.SetActive(true);

        for (int i = 0; i < Frames / 10; i++) Brush(card, picture, i);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) Brush(card, picture, i);
        double brush = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;

        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) picture.Apply(false);
        double upload = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;

        output.WriteLine($"brush frame {brush:F4} ms, texture upload alone {upload:F4} ms");
        Figures.Report("scratch brush frame, 512x512 card, radius 20", brush, "ms", upload, Goal.AtMost(0.2));
    }

    // A zig-zag across the card, so most frames clear new pixels; a fresh card after each pass.
    private static void Brush(ChangeTexturePixel card, Texture2D picture, int frame)
    {
        if (frame % 1024 == 0)
        {
            card.cardWidget!.mainTexture = picture;
            card.RestorePic();
        }
        int row = frame / 64 % 16;
        int x = frame % 64 * 8;
        card.ScratchAt(row % 2 == 0 ? x : Size - 1 - x, 16 + row * 32);
    }
}
