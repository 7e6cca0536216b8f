namespace Kv.Engine;

/// <summary>
/// What draws a frame. <see cref="Graphics.RenderFrame"/> calls, once per frame: BeginFrame, then
/// DrawScene per camera in depth order (and Blit for post-processing), then DrawList with the 2D
/// list, then EndFrame. Main thread only.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>The graphics device text reported to the client.</summary>
    string DeviceName { get; }

    /// <summary>The graphics context's facts, read once the backend is running.</summary>
    GraphicsCapabilities Capabilities => GraphicsCapabilities.None;

    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame();

    /// <summary>Draws meshes as seen by one camera into its target (or the screen), in the order given.</summary>
    void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws);

    /// <summary>Draws the 2D list onto the screen over the 3D pass.</summary>
    void DrawList(DrawList2D list);

    /// <summary>Copies source into destination (the screen when null), through material when given.</summary>
    void Blit(Texture source, RenderTarget? destination, Material? material);

    void EndFrame();

    /// <summary>Width and height in pixels of a line of text drawn at size with the backend's font.</summary>
    System.Numerics.Vector2 MeasureText(string text, float size);

    /// <summary>The last finished frame as a picture, top row first.</summary>
    Image ReadScreen();

    /// <summary>The contents of a render target, top row first.</summary>
    Image ReadTarget(RenderTarget target);
}
