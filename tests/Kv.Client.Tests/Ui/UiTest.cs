/*
 * Gives UI tests a base class that resets the static engine and toolkit state, builds a root with
 * a camera and offers helpers for quads, pointer input and stepping. Time moves only when a test
 * calls Frame, directly or through Frames or PointerTo. Logged errors collect in Errors for the
 * test to inspect.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>A fresh engine on a manual clock with the headless recorder at 1280 x 720 and a UI root
/// (design 1280 x 720) with its camera.</summary>
public abstract class UiTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly HeadlessRenderer Renderer = new(1280, 720);
    protected readonly List<string> Errors = new();
    protected readonly SceneObject RootObject;
    protected readonly UICamera Camera;

    protected UiTest()
    {
        EngineLoop.Reset(Clock);
        EngineLog.MessageLogged += OnLog;
        ToolkitLoop.Reset();
        // Leaves the pointer under the control of PointerTo, which writes the toolkit's input
        // values directly.
        ToolkitInput.FollowEngineInput = false;
        Graphics.Backend = Renderer;
        Screen.SetSize(1280, 720);
        FrameClock.TimeScale = 1f;
        EngineLoop.Render += Graphics.RenderFrame;
        RootObject = new SceneObject("UI Root");
        RootObject.AddComponent<UIRoot>();
        RootObject.AddComponent<UIPanel>();
        Camera = ToolkitHelpers.AddChild(RootObject, "Camera").AddComponent<UICamera>();
        Frame();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        // Relies on the order of LogKind: whatever ranks at or above Error is kept.
        if (kind >= LogKind.Error) Errors.Add(message);
    }

    protected void Frame(double seconds = 1.0 / 30)
    {
        // The clock moves first, so the step that follows sees the new time.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    protected static Texture2D MakeTexture(string name, byte r = 255, byte g = 255, byte b = 255)
    {
        var t = new Texture2D(8, 8) { Name = name };
        var px = t.Pixels;
        // Four bytes make one pixel, and the last is set to 255 for full opacity.
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        t.Apply(false);
        return t;
    }

    protected static UITexture AddQuad(SceneObject parent, Texture? texture, int depth, int w, int h, string name = "Quad")
    {
        var go = ToolkitHelpers.AddChild(parent, name);
        var t = go.AddComponent<UITexture>();
        t.mainTexture = texture;
        t.SetDimensions(w, h);
        t.depth = depth;
        return t;
    }

    /// <summary>The quad with a box collider of its size, so the pointer reaches it.</summary>
    protected static UITexture Boxed(UITexture q)
    {
        q.SceneObject.AddComponent<UIBoxCollider>();
        // Needs the collider from the line above to exist already.
        q.ResizeCollider();
        return q;
    }

    /// <summary>
    /// Each call runs one frame, so a click takes two: one with down true, then one with false.
    /// </summary>
    protected void PointerTo(Vector2 screen, bool down)
    {
        ToolkitInput.PointerPosition = screen;
        ToolkitInput.PointerDown = down;
        Frame();
    }

    protected Vector2 ScreenOf(Transform t) => Camera.WorldToScreenPoint(t.Position);

    /// <summary>
    /// Overrides must call the base, or OnLog stays attached to the static log event.
    /// </summary>
    public virtual void Dispose()
    {
        FrameClock.TimeScale = 1f;
        EngineLog.MessageLogged -= OnLog;
        ToolkitInput.Reset();
        GC.SuppressFinalize(this);
    }
}
