/*
 * Checks the camera blur at three levels: the static switch and its spread over time, the blits
 * recorded for a frame, and the pixels of a real window. Scene builds a hard white-to-black edge
 * at x = 0 and puts the blur on the camera that sees it. SetBlurEnabled and CurrentSpread are
 * static, so the tests share that state and Dispose has to clear it.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Ui.Render;

public sealed class BlurTests : RenderTest
{
    /// <summary>An orthographic camera looking at a quad that is white on the left of x = 0 and
    /// black on its right, drawn by the camera (the UI camera draws another layer).</summary>
    private (Camera Camera, KvMorvelBlurEffect1 Blur) Scene()
    {
        // Without a UI camera every layer is the 3D cameras'.
        EngineObject.DestroyNow(Camera.SceneObject);
        var camGo = new SceneObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view's height is 5, the same as the quad's. At 16:9 half its width is about
        // 8.9, so the quad, which spans x from -10 to 0, fills the left half and the black
        // background the right.
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Color.Black;
        var quad = new SceneObject("half");
        quad.Transform.Position = new Vector3(-5, 0, 0);
        var mesh = new Mesh
        {
            Vertices = [new(-5, -5, 0), new(-5, 5, 0), new(5, 5, 0), new(5, -5, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("Unlit/Texture") { MainTexture = MakeTexture("white") };
        var blur = camGo.AddComponent<KvMorvelBlurEffect1>();
        blur.blurShader = BlurShader.Get();
        return (cam, blur);
    }

    public override void Dispose()
    {
        // The switch outlives the test's scene; left on, it would carry over into the next test.
        KvMorvelBlurEffect1.SetBlurEnabled(false);
        base.Dispose();
    }

    [Fact]
    public void TheSpreadRampsInUnscaledTimeAndRestartsFromNothing()
    {
        var (_, blur) = Scene();
        Frame();
        // With scaled time stopped, the spread can only grow if it is driven by unscaled time.
        FrameClock.TimeScale = 0f;
        try
        {
            KvMorvelBlurEffect1.SetBlurEnabled(true);
            Frame(0.1);
            // The spread rises by 3 per second: 0.1 s gives 0.3, 0.2 s gives 0.6, and there it
            // stays. After the restart, 0.05 s gives 0.15, which shows that no earlier progress is
            // kept.
            Assert.Equal(0.3f, KvMorvelBlurEffect1.CurrentSpread, 3);
            Frame(0.1);
            Assert.Equal(0.6f, KvMorvelBlurEffect1.CurrentSpread, 3);
            Frame(0.1);
            Assert.Equal(0.6f, KvMorvelBlurEffect1.CurrentSpread, 3);
            KvMorvelBlurEffect1.SetBlurEnabled(false);
            Assert.Equal(0f, KvMorvelBlurEffect1.CurrentSpread);
            Assert.False(blur.Enabled);
            KvMorvelBlurEffect1.SetBlurEnabled(true);
            Frame(0.05);
            Assert.Equal(0.15f, KvMorvelBlurEffect1.CurrentSpread, 3);
        }
        finally { FrameClock.TimeScale = 1f; }
    }

    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1080, 1920, 0)]
    public void ThePassesRunAtAQuarterOfTheSizeWithWideningTaps(int w, int h, int iterations)
    {
        var (cam, blur) = Scene();
        blur.iterations = iterations;
        // A duration of zero brings the full spread at once, so the tap offsets below do not
        // depend on frame times.
        blur.aniDuration = 0f;
        Recorder.Resize(w, h);
        Frame();
        KvMorvelBlurEffect1.SetBlurEnabled(true);
        Frame();
        Frame();
        var blits = LastFrame.Blits;
        var passes = blits.Where(b => b.ShaderName == BlurShader.Name).ToList();
        Assert.Equal(1 + iterations, passes.Count);
        // 1280 x 720 gives passes of 320 x 180, and 1080 x 1920 gives 270 x 480. Only the first
        // pass reads the full-size image.
        Assert.All(passes, p => Assert.Equal((w / 4, h / 4), (p.Destination!.Width, p.Destination.Height)));
        Assert.Equal((w, h), (passes[0].Source.Width, passes[0].Source.Height));
        var offsets = passes.Select(p => p.Properties!.TryGetFloat(BlurShader.TapOffsetProperty, out var o) ? o : float.NaN).ToArray();
        // The first pass uses offset 1, and pass k after it uses 0.6 times k, counted from 0.
        // Three iterations give 1, 0, 0.6, 1.2; zero iterations leave just the first pass.
        var expected = new[] { 1f }.Concat(Enumerable.Range(0, iterations).Select(k => 0.6f * k)).ToArray();
        Assert.Equal(expected.Length, offsets.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], offsets[i], 4);
        // The last pass's image is what reaches the camera's destination, and only it is held.
        Assert.Same(KvMorvelBlurEffect1.CacheBuffer, passes[^1].Destination);
        Assert.Contains(blits, b => ReferenceEquals(b.Source, passes[^1].Destination) && b.Material is null);
        // A target that was not released each frame would raise this count over the next three
        // frames.
        int live = RenderTarget.LiveCount;
        Frames(3);
        Assert.Equal(live, RenderTarget.LiveCount);
        Assert.NotNull(cam);
    }

    [Fact]
    public void OffTheImagePassesThroughAndWithoutACameraNothingIsBlurredAndTheLogSaysWhy()
    {
        var (_, _) = Scene();
        Frame();
        Assert.DoesNotContain(LastFrame.Blits, b => b.ShaderName == BlurShader.Name);

        var loose = new SceneObject("not a camera").AddComponent<KvMorvelBlurEffect1>();
        loose.blurShader = BlurShader.Get();
        Frame();
        // Without a camera on its object, the component switches itself off and logs a warning.
        Assert.False(loose.Enabled);
        Assert.Contains(Warnings, w => w.Contains("not on a camera"));
        EngineObject.Destroy(loose.SceneObject);
        Frame();
        KvMorvelBlurEffect1.SetBlurEnabled(true);
        Assert.Contains(Warnings, w => w.Contains("no blur on any camera"));
    }

    [Fact]
    public void InTheWindowASharpEdgeBecomesAGradient()
    {
        const int W = 640;
        using var window = OpenWindow("blur test");
        var (_, blur) = Scene();
        blur.aniDuration = 0f;
        blur.blurSpread = 1.5f;
        Frames(2);
        var sharp = Row(Graphics.ReadScreen());
        // The edge lies at pixel 320. Three pixels to either side the colours are still pure, so
        // any grey found later comes from the blur.
        Assert.Equal(255, sharp[W / 2 - 3]);
        Assert.Equal(0, sharp[W / 2 + 3]);

        KvMorvelBlurEffect1.SetBlurEnabled(true);
        Frames(3);
        Assert.Empty(Errors);
        var blurred = Row(Graphics.ReadScreen());
        // Far from the edge the halves keep their colours; across it the values step down gradually.
        Assert.True(blurred[40] > 240, $"left {blurred[40]}");
        Assert.True(blurred[W - 40] < 15, $"right {blurred[W - 40]}");
        // Looks at the 40 pixels around the edge and counts those that are neither near white nor
        // near black. The loop below allows a rise of 2 per pixel, so small rounding steps do not
        // fail the test.
        int between = Enumerable.Range(W / 2 - 20, 40).Count(x => blurred[x] is > 20 and < 235);
        Assert.True(between >= 8, $"only {between} in-between values: {string.Join(",", blurred[(W / 2 - 20)..(W / 2 + 20)])}");
        for (int x = W / 2 - 20; x < W / 2 + 20; x++) Assert.True(blurred[x + 1] <= blurred[x] + 2, $"not falling at {x}");
    }

    /// <summary>
    /// Takes the red channel of the middle row; the scene is black and white, so one channel is
    /// enough.
    /// </summary>
    private static int[] Row(Image shot) => Enumerable.Range(0, shot.Width).Select(x => (int)shot.GetPixel(x, shot.Height / 2).R).ToArray();
}
