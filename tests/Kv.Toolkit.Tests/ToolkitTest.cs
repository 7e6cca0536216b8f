/*
 * Sets up and tears down the engine around a toolkit test. The constructor resets the loops,
 * installs the recorder as graphics backend, builds the UI root and runs a first frame; tests then
 * add objects with the helpers and move time with Frame or Frames. Loop, log, input, screen and
 * backend are static state shared between test classes, so the tests must not run in parallel.
 * Dispose detaches the log handler and resets the input.
 */
using System.Numerics;
using Kv.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kv.Toolkit.Tests;

/// <summary>
/// Base of toolkit tests: a fresh engine on a manual clock with the headless recorder at
/// 1280 x 720, a UI root (design 1280 x 720) with a UI camera and a root panel.
/// </summary>
public abstract class ToolkitTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly HeadlessRenderer Renderer = new(1280, 720);
    protected readonly List<string> Errors = new();
    protected readonly SceneObject RootObject;
    protected readonly UIRoot Root;
    protected readonly UICamera Camera;
    protected readonly UIPanel RootPanel;

    protected ToolkitTest()
    {
        EngineLoop.Reset(Clock);
        EngineLog.Sink = null;
        EngineLog.MessageLogged += OnLog;
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        Graphics.Backend = Renderer;
        Screen.SetSize(1280, 720);
        EngineLoop.Render += Graphics.RenderFrame;

        RootObject = new SceneObject("UI Root");
        Root = RootObject.AddComponent<UIRoot>();
        RootPanel = RootObject.AddComponent<UIPanel>();
        var cam = ToolkitHelpers.AddChild(RootObject, "Camera");
        Camera = cam.AddComponent<UICamera>();
        // Test bodies start with one step of 1/30 s already taken, so the root, panel and camera
        // have been through a frame.
        Frame();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        // The comparison relies on the order of LogKind: kinds ranked above Error are collected
        // too.
        if (kind >= LogKind.Error) Errors.Add(message + "\n" + stack);
    }

    protected void Frame(double seconds = 1.0 / 30)
    {
        // The clock moves first so that the step sees the new time. At the default length 30
        // frames make one second.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>
    /// Reads the headless recorder, so it does not follow a test that swaps Graphics.Backend for a
    /// window renderer.
    /// </summary>
    protected RecordedFrame LastFrame => Renderer.LastFrame ?? throw new InvalidOperationException("no frame drawn yet");

    protected static Texture2D MakeTexture(string name, int w = 8, int h = 8, byte r = 255, byte g = 255, byte b = 255)
    {
        var t = new Texture2D(w, h) { Name = name };
        var px = t.Pixels;
        // Each pixel takes four bytes, R, G, B and A, hence the step of 4; alpha is fixed at 255,
        // so the texture is opaque.
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        t.Apply(false);
        return t;
    }

    protected static UIPanel AddPanel(SceneObject parent, int depth, string name = "Panel")
    {
        var go = ToolkitHelpers.AddChild(parent, name);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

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

    /// <summary>Presses, moves and releases the pointer, one frame per step.</summary>
    protected void PointerTo(Vector2 screen, bool down)
    {
        // Position and button are both set before the single frame, so a press at a new place
        // moves and presses in the same step. A click takes two calls, true and then false.
        ToolkitInput.PointerPosition = screen;
        ToolkitInput.PointerDown = down;
        Frame();
    }

    /// <summary>The screen point of a world point as the UI camera sees it.</summary>
    protected Vector2 ScreenOf(Transform t, Vector3 local = default)
    {
        // With the default local point this is the transform's own origin.
        var world = t.TransformPoint(local);
        return Camera.WorldToScreenPoint(world);
    }

    public virtual void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and
        // collecting the errors of later tests.
        EngineLog.MessageLogged -= OnLog;
        EngineLog.Sink = new ConsoleLogSink();
        ToolkitInput.Reset();
        GC.SuppressFinalize(this);
    }
}
