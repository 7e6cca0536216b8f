using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The session's frames drawn in a real window as well.</summary>
internal sealed class SessionWindow : IDisposable
{
    public const int W = 1280, H = 720;

    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;

    public SessionWindow()
    {
        window = RaylibWindow.Open(W, H, "sample games", resizable: false);
        renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);
        EngineLoop.Render += Graphics.RenderFrame;
    }

    /// <summary>The last frame, also kept in the temporary folder for a look after a failure.</summary>
    public Image Shot(string name)
    {
        var png = ImageCodec.EncodePng(Graphics.ReadScreen());
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"kv-sample-{name}.png"), png);
        return ImageCodec.Decode(png);
    }

    public void Dispose()
    {
        EngineLoop.Render -= Graphics.RenderFrame;
        Graphics.Backend = new HeadlessRenderer(W, H);
        renderer.Dispose();
        window.Dispose();
    }
}
