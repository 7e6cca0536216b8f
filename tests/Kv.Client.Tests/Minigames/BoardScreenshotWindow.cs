using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>A real window drawing the toolkit's UI root with its camera, for the board screenshots: take a
/// picture, then read key pixels at UI points. Disposing puts the headless renderer and the input back.</summary>
internal sealed class BoardScreenshotWindow : IDisposable
{
    public const int W = MainRoad.SessionWindow.W, H = MainRoad.SessionWindow.H;
    private readonly MainRoad.SessionWindow window;
    private Image? image;

    public readonly SceneObject Root;
    public readonly UICamera Camera;

    public BoardScreenshotWindow(string title)
    {
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        window = new MainRoad.SessionWindow(title);
        Root = new SceneObject("UI Root");
        Root.AddComponent<UIRoot>();
        Root.AddComponent<UIPanel>();
        Camera = ToolkitHelpers.AddChild(Root, "Camera").AddComponent<UICamera>();
    }

    /// <summary>Reads the last drawn frame back through the PNG encoder, as the client's own capture does.</summary>
    public void Capture()
    {
        image = ImageCodec.Decode(ImageCodec.EncodePng(Graphics.ReadScreen()));
        Assert.Equal((W, H), (image.Width, image.Height));
    }

    public (byte R, byte G, byte B) At(Vector3 world) => Pixel(Camera.WorldToScreenPoint(world));

    /// <summary>The captured pixel at a screen point (origin bottom-left), which must lie in the window.</summary>
    public (byte R, byte G, byte B) AtScreen(Vector2 p)
    {
        Assert.InRange(p.X, 0, W - 1);
        Assert.InRange(p.Y, 0, H - 1);
        return Pixel(p);
    }

    private (byte R, byte G, byte B) Pixel(Vector2 p)
    {
        var px = image!.GetPixel((int)p.X, H - 1 - (int)p.Y);
        return (px.R, px.G, px.B);
    }

    public static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 24)
    {
        var (r, g, b) = (Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    public void Dispose()
    {
        window.Dispose();
        Graphics.Backend = new HeadlessRenderer(W, H);
        ToolkitInput.Reset();
    }
}
