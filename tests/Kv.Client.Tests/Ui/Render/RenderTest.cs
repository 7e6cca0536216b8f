/*
 * Builds the scene that the render tests start from and offers helpers for panels, quads, meshes,
 * particles and skeletons. The constructor resets the static engine and toolkit state, installs
 * the recorder and steps one frame; a test then adds objects, steps with Frame and reads
 * LastFrame, Errors or Warnings. Since that state is static, the tests must not run side by side,
 * which sharing one xUnit collection ensures. Dispose undoes the log and input settings after each
 * test.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

/// <summary>
/// Base of the render-order and clip tests: a fresh engine on a manual clock with the headless
/// recorder at 1280 x 720, a UI root (design 1280 x 720, one unit a pixel) with its camera and root panel.
/// </summary>
[Collection(NetTestCollection.Name)]
public abstract class RenderTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly HeadlessRenderer Recorder = new(1280, 720);
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    protected readonly SceneObject RootObject;
    protected readonly UICamera Camera;
    protected readonly UIPanel RootPanel;

    protected RenderTest()
    {
        EngineLoop.Reset(Clock);
        EngineLog.Sink = null;
        // The event is static, so Dispose has to remove this handler; otherwise messages of later
        // tests would still go into this instance's lists.
        EngineLog.MessageLogged += OnLog;
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        Graphics.Backend = Recorder;
        Screen.SetSize(1280, 720);
        EngineLoop.Render += Graphics.RenderFrame;
        RootObject = new SceneObject("UI Root");
        RootObject.AddComponent<UIRoot>();
        RootPanel = RootObject.AddComponent<UIPanel>();
        Camera = ToolkitHelpers.AddChild(RootObject, "Camera").AddComponent<UICamera>();
        Frame();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        // Kinds are compared by their order, so those above Error count as errors too. What is
        // neither an error nor a warning is dropped.
        if (kind >= LogKind.Error) Errors.Add(message);
        else if (kind == LogKind.Warning) Warnings.Add(message);
    }

    protected void Frame(double seconds = 1.0 / 30)
    {
        // The clock moves before the step, so the step sees the new time. Time that a test has
        // added to the clock itself comes on top.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>
    /// After OpenWindow the frames go to the window's renderer, so this keeps returning the last
    /// frame recorded before it.
    /// </summary>
    protected RecordedFrame LastFrame => Recorder.LastFrame ?? throw new InvalidOperationException("no frame drawn yet");

    protected static Texture2D MakeTexture(string name, byte r = 255, byte g = 255, byte b = 255, int size = 8)
    {
        var t = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Point };
        var px = t.Pixels;
        // Four bytes make a pixel: red, green, blue, alpha. Alpha is fixed at 255, so the textures
        // are opaque whatever colour is asked for.
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        t.Apply(false);
        return t;
    }

    protected static UIPanel AddPanel(SceneObject parent, int depth, string name = "Panel")
    {
        var p = ToolkitHelpers.AddChild(parent, name).AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>
    /// Passing the same texture to quads at neighbouring depths lets them share a draw call; a
    /// different texture starts a new one.
    /// </summary>
    protected static UITexture AddQuad(SceneObject parent, Texture? texture, int depth, int w = 100, int h = 100, Vector3 pos = default, string name = "Quad")
    {
        var go = ToolkitHelpers.AddChild(parent, name);
        go.Transform.LocalPosition = pos;
        var t = go.AddComponent<UITexture>();
        t.mainTexture = texture;
        t.SetDimensions(w, h);
        t.depth = depth;
        return t;
    }

    protected static Mesh Square()
    {
        var mesh = new Mesh();
        mesh.Vertices = [new(-10, -10, 0), new(-10, 10, 0), new(10, 10, 0), new(10, -10, 0)];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // Two triangles share the diagonal from corner 0 to corner 2 and cover a 20 x 20 square
        // around the origin.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A real window of 640 x 360 (under Xvfb) drawing the engine's frames; dispose it after.</summary>
    protected static IDisposable OpenWindow(string title)
    {
        // Failing here tells the reader what to do, before any attempt to open a window without a
        // display.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var window = Kv.Engine.Raylib.RaylibWindow.Open(640, 360, title, resizable: false);
        var renderer = new Kv.Engine.Raylib.RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(640, 360);
        return new WindowScope(window, renderer);
    }

    private sealed class WindowScope(IDisposable window, IDisposable renderer) : IDisposable
    {
        public void Dispose()
        {
            // The renderer was built on the window, so it goes first.
            renderer.Dispose();
            window.Dispose();
        }
    }

    /// <summary>A particle system that emits nothing by itself, with its renderer's material.</summary>
    protected static ParticleSystem AddParticles(SceneObject parent, Material material, string name = "Fx")
    {
        var go = ToolkitHelpers.AddChild(parent, name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no emission, no speed and a life of 100 seconds, particles emitted by a test stay
        // where they are and outlive its frames.
        ps.RateOverTime = 0f;
        ps.StartLifetime = new MinMaxCurve(100f);
        ps.StartSpeed = new MinMaxCurve(0f);
        ps.StartSize = new MinMaxCurve(40f);
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    /// <summary>A two-slot skeleton on one 16 x 16 atlas page whose material has the queue given.</summary>
    protected static SkeletonData MakeSkeletonData(int atlasQueue = 3000)
    {
        var atlas = new Atlas("hero", MakeTexture("hero-page", 0, 255, 0, 16));
        atlas.Material.RenderQueue = atlasQueue;
        atlas.AddRegion("body", 0, 0, 16, 16);
        const string json = """
            {
              "name": "hero",
              "atlases": ["hero"],
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
              "skins": { "default": { "body": { "body": { "width": 40, "height": 40 } } } },
              "animations": {}
            }
            """;
        // The resolver ignores the name it is asked for and always returns this atlas. The JSON
        // has one slot, whose 40 x 40 attachment shows the atlas's whole 16 x 16 region.
        return SkeletonJson.Read(json, "hero", _ => atlas);
    }

    /// <summary>
    /// An override has to call this one, or the log handler stays on the static event.
    /// </summary>
    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineLog.Sink = new ConsoleLogSink();
        ToolkitInput.Reset();
        GC.SuppressFinalize(this);
    }
}
