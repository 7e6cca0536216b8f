/*
 * Measures what label text costs in two ways: by driving UIText directly over 2,000 random texts,
 * and by stepping a scene of as many unchanged labels. Run lays the texts out once to warm the
 * code, then gives each round a new font and lays them out twice, so that the first pass meets an
 * empty atlas and the second a filled one. UnchangedFrameBytes then builds the scene and counts
 * allocations per frame. UIText and the engine loop hold static state, so each part sets up what
 * it needs before use.
 */
using System.Diagnostics;
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Bench.Text;

/// <summary>
/// Label text layout: 2,000 labels of 20 characters laid out with their glyphs put into a fresh
/// font's atlas (cold), the same labels laid out again with the atlas warm, and the bytes a frame
/// allocates for 2,000 unchanged labels on screen.
/// </summary>
public sealed class LabelLayoutHarness : IHarness
{
    public string Name => "label-layout";

    private const int Labels = 2_000;
    private const int Chars = 20;
    private const int Size = 18;
    private static readonly int Rounds = Smoke.Pick(15, 2);
    private static readonly int Frames = Smoke.Pick(120, 10);
    /// <summary>
    /// These 69 characters bound the glyphs a font needs, while the texts hold 40,000 characters; a
    /// cold pass therefore meets each glyph many times but adds it once.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .,:!?-";

    /// <summary>
    /// Shared by all passes: Clear keeps the capacity, so the lists' growth falls into the
    /// unmeasured first pass.
    /// </summary>
    private readonly List<Vector3> verts = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> cols = new();
    private readonly ManualClock clock = new();

    public void Run(TextWriter output)
    {
        var texts = Texts();
        // Once to warm the runtime's code.
        LayOutAll(NewFont(), texts);

        var cold = new List<double>();
        var warm = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            // Created outside Time, so loading the font is not part of the cold figure. The next
            // two lines must keep their order, since the first pass fills the atlas the second
            // relies on.
            var font = NewFont();
            cold.Add(Time(() => LayOutAll(font, texts)));
            warm.Add(Time(() => LayOutAll(font, texts)));
        }
        double bytes = UnchangedFrameBytes(texts);
        double coldMs = Median(cold), warmMs = Median(warm);
        output.WriteLine($"{Labels} labels of {Chars} characters at {Size} px, {Rounds} rounds");
        output.WriteLine($"  cold (fresh atlas)  median {coldMs:0.000} ms");
        output.WriteLine($"  warm re-layout      median {warmMs:0.000} ms");
        output.WriteLine($"  unchanged frame     {bytes:0.0} bytes allocated per frame");
        Figures.Report("label layout, 2,000 labels, cold atlas", coldMs, "ms");
        Figures.Report("label layout, 2,000 labels, warm atlas", warmMs, "ms");
        Figures.Report("label unchanged frame allocation, 2,000 labels", bytes, "B", null, Goal.AtMost(0));
    }

    private static DynamicFont NewFont() =>
        new(FontFace.Load(DynamicFont.DefaultFontPath), "bench", 1024);

    private static string[] Texts()
    {
        // The fixed seed gives the same texts on each run, which keeps figures comparable.
        var random = new Random(30);
        var texts = new string[Labels];
        var chars = new char[Chars];
        for (int i = 0; i < Labels; i++)
        {
            for (int c = 0; c < Chars; c++) chars[c] = Alphabet[random.Next(Alphabet.Length)];
            texts[i] = new string(chars);
        }
        return texts;
    }

    /// <summary>What a label does with its text: wrap into its width, measure, print the quads.</summary>
    private void LayOutAll(DynamicFont font, string[] texts)
    {
        UIText.Reset();
        UIText.dynamicFont = font;
        UIText.fontSize = Size;
        foreach (var text in texts)
        {
            // The huge height leaves the width as the only practical limit on wrapping.
            UIText.rectWidth = 400;
            UIText.rectHeight = 1_000_000f;
            UIText.WrapText(text, out var wrapped);
            UIText.CalculatePrintedSize(wrapped);
            // Emptied for each label, so the lists hold one label's quads at a time.
            verts.Clear(); uvs.Clear(); cols.Clear();
            UIText.Print(wrapped, verts, uvs, cols);
        }
        UIText.Reset();
    }

    private double UnchangedFrameBytes(string[] texts)
    {
        EngineLoop.Reset(clock);
        EngineLog.Sink = null;
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        Graphics.Backend = new Kv.Bench.Toolkit.NullRenderBackend();
        EngineLoop.Render += Graphics.RenderFrame;
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
        for (int i = 0; i < Labels; i++)
        {
            var label = ToolkitHelpers.AddChild(root, "Label" + i).AddComponent<UILabel>();
            label.fontSize = Size;
            label.text = texts[i];
            // The same width of 400 that LayOutAll wraps to.
            label.SetDimensions(400, 30);
        }
        // Ten uncounted frames take the first layout and the growth of buffers.
        for (int i = 0; i < 10; i++) Step();
        // Counts the calling thread only, which is the one that runs Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Step();
        // The cast keeps fractions: 60 bytes over 120 frames give 0.5, not 0.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        EngineObject.Destroy(root);
        return bytes;
    }


    private void Step()
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    private static double Time(Action work)
    {
        long t0 = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // For an even count this is the upper of the two middle values: 15 rounds take the eighth,
        // 2 rounds the larger.
        return sorted[sorted.Count / 2];
    }
}
