namespace Kv.Engine;

/// <summary>
/// The renderer without a window: it draws nothing and records each frame's 3D passes, blits and
/// 2D commands so tests can check what would have been drawn. Keeps the last few frames.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private readonly Queue<RecordedFrame> _frames = new();
    private RecordedFrame? _current;
    private int _frameIndex;

    public HeadlessRenderer(int width = 1280, int height = 720, int keepFrames = 4)
    {
        Width = width;
        Height = height;
        KeepFrames = Math.Max(1, keepFrames);
    }

    public string DeviceName => "headless";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int KeepFrames { get; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyCollection<RecordedFrame> Frames => _frames;

    public RecordedFrame? LastFrame { get; private set; }

    public int FramesDrawn => _frameIndex;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void BeginFrame() => _current = new RecordedFrame { Index = _frameIndex, Width = Width, Height = Height };

    public void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws)
    {
        // A camera drawn by hand into its own target (a capture after the frame) belongs to no frame.
        if (_current is null && view.Target is { } capture)
        {
            capture.MarkDrawn();
            return;
        }
        Current.ScenePasses.Add(new RecordedScenePass(view, draws.ToArray()));
        view.Target?.MarkDrawn();
    }

    public void DrawList(DrawList2D list)
    {
        var frame = Current;
        frame.Commands.AddRange(list.Commands);
        frame.Vertices = list.Vertices.ToArray();
        frame.Indices = list.Indices.ToArray();
        frame.Spaces = list.Spaces.ToArray();
    }

    public void Blit(Texture source, RenderTarget? destination, Material? material)
    {
        Current.Blits.Add(new RecordedBlit(source, destination, material, material?.Shader.Name, material?.Properties.Snapshot()));
        destination?.MarkDrawn();
    }

    public void EndFrame()
    {
        var frame = Current;
        _current = null;
        _frameIndex++;
        _frames.Enqueue(frame);
        while (_frames.Count > KeepFrames) _frames.Dequeue();
        LastFrame = frame;
    }

    /// <summary>No font without a window: a fixed advance of 0.55 of the size per character, so
    /// layouts come out the same on every machine.</summary>
    public System.Numerics.Vector2 MeasureText(string text, float size) =>
        new(string.IsNullOrEmpty(text) ? 0 : text.Length * size * 0.55f, size);

    /// <summary>A headless frame has no pixels: an opaque black picture of the screen's size.</summary>
    public Image ReadScreen() => Blank(Width, Height);

    public Image ReadTarget(RenderTarget target) => Blank(target.Width, target.Height);

    public void Dispose() { }

    private RecordedFrame Current => _current ?? throw new InvalidOperationException("Draw calls must come between BeginFrame and EndFrame.");

    private static Image Blank(int width, int height)
    {
        var image = new Image(width, height);
        for (int i = 3; i < image.Pixels.Length; i += 4) image.Pixels[i] = 255;
        return image;
    }
}
