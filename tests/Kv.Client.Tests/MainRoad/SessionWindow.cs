using Kv.Engine;
using Kv.Engine.Raylib;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The session's frames drawn in a real window as well.</summary>
internal sealed class SessionWindow : IDisposable
{
    public const int W = 1280, H = 720;

    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly IRenderBackend previous = Graphics.Backend;

    public SessionWindow(string title = "sample games")
    {
        window = RaylibWindow.Open(W, H, title, resizable: false);
        renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);
        EngineLoop.Render += Graphics.RenderFrame;
    }

    /// <summary>The last frame, also kept in the temporary folder for a look after a failure.</summary>
    public Image Shot(string name) => WindowShot.Capture(name).Image;

    public void Dispose()
    {
        EngineLoop.Render -= Graphics.RenderFrame;
        Graphics.Backend = previous;
        renderer.Dispose();
        window.Dispose();
    }
}
