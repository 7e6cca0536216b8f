using System.Numerics;
using Kv.Engine.Raylib;

namespace Kv.Engine.Tests.Platform;

/// <summary>Draws into a real window (under Xvfb) and checks pixels of the read-back frame.</summary>
[Collection(PlatformEngineTest.Collection)]
public sealed class WindowDrawingTests : IDisposable
{
    private const int W = 320, H = 240;

    public WindowDrawingTests() => EngineLoop.Reset(new ManualClock());

    public void Dispose()
    {
        Graphics.Backend = new HeadlessRenderer();
        EngineLoop.Reset(new ManualClock());
    }

    [Fact]
    public void A_textured_quad_a_clipped_rectangle_alpha_and_a_camera_pass_reach_the_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        using var window = RaylibWindow.Open(W, H, "window test", resizable: false);
        using var renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Assert.Equal((W, H), (renderer.Width, renderer.Height));

        // 2 x 2 texture, pixel (0, 0) is bottom-left.
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel32(0, 0, 255, 0, 0, 255);
        texture.SetPixel32(1, 0, 0, 255, 0, 255);
        texture.SetPixel32(0, 1, 0, 0, 255, 255);
        texture.SetPixel32(1, 1, 255, 255, 255, 255);
        texture.Apply();

        // A camera in the top-right corner looking at a red box.
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -5);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        camera.BackgroundColor = new Color(0, 1, 1, 1);
        var box = new SceneObject("Box");
        var boxRenderer = box.AddComponent<MeshRenderer>();
        boxRenderer.Mesh = Mesh.CreateBox(Vector3.One);
        boxRenderer.SharedMaterial = new Material { Color = new Color(1, 0, 0, 1) };

        camera.CullingMask = ~(1 << 9);
        // A second camera over the same corner keeps the colour, clears depth and draws a smaller
        // green box that lies behind the red one: it shows only because depth was cleared.
        var overlayObject = new SceneObject("Overlay camera");
        overlayObject.Transform.Position = new Vector3(0, 0, -5);
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = 1;
        overlay.Viewport = camera.Viewport;
        overlay.Depth = 1;
        overlay.Clear = CameraClear.DepthOnly;
        overlay.CullingMask = 1 << 9;
        var inner = new SceneObject("Inner") { Layer = 9 };
        inner.Transform.Position = new Vector3(0, 0, 2);
        inner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var innerRenderer = inner.AddComponent<MeshRenderer>();
        innerRenderer.Mesh = Mesh.CreateBox(Vector3.One);
        innerRenderer.SharedMaterial = new Material { Color = new Color(0, 1, 0, 1) };

        var list = Graphics.DrawList;
        list.AddQuad(new Rect(20, 20, 100, 100), texture, Color.White);
        list.PushClip(new Rect(200, 100, 50, 50));
        list.AddRect(new Rect(180, 80, 100, 100), new Color(1, 1, 0, 1));
        list.PopClip();
        list.AddRect(new Rect(20, 150, 40, 40), new Color(1, 0, 0, 0.5f));
        Graphics.RenderFrame();

        var shot = Graphics.ReadScreen();
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // Screen y runs up, picture rows run down.
        void Expect(int x, int y, int r, int g, int b)
        {
            var (pr, pg, pb, _) = shot.GetPixel(x, H - 1 - y);
            Assert.True(Math.Abs(pr - r) <= 3 && Math.Abs(pg - g) <= 3 && Math.Abs(pb - b) <= 3,
                $"pixel ({x}, {y}) is ({pr}, {pg}, {pb}), expected ({r}, {g}, {b})");
        }
        Expect(45, 45, 255, 0, 0);        // quad, bottom-left texel
        Expect(95, 45, 0, 255, 0);        // bottom-right
        Expect(45, 95, 0, 0, 255);        // top-left
        Expect(95, 95, 255, 255, 255);    // top-right
        Expect(10, 10, 0, 0, 0);          // outside everything
        Expect(225, 125, 255, 255, 0);    // rectangle inside its clip
        Expect(190, 90, 0, 0, 0);         // rectangle outside its clip
        Expect(265, 170, 0, 0, 0);
        Expect(40, 170, 128, 0, 0);       // half-transparent red over black
        Expect(268, 210, 255, 0, 0);      // the red box in the camera's viewport
        Expect(280, 210, 0, 255, 0);      // the overlay camera's green box over it
        Expect(243, 183, 0, 255, 255);    // the first camera's background, kept by the overlay
        Assert.True(boxRenderer.IsVisible);

        // An area is cut in screen coordinates: this one holds the quad's two bottom texels.
        var area = ScreenCapture.CaptureArea(new Rect(20, 20, 100, 50));
        Assert.Equal((100, 50), (area.Width, area.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), area.GetPixel(10, 45));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), area.GetPixel(90, 5));

        // The read-back survives an encode and decode.
        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(shot));
        Assert.Equal(shot.Pixels, decoded.Pixels);
    }
}
