using Kv.Client.SharedGame;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>A popup that writes what its hooks were asked to do, and lets tests raise and clear the
/// popups' shared data-changed notification.</summary>
public sealed class RecordingPopup : BasePopupUI
{
    public readonly List<string> Log = new();

    protected override void OnShow() => Log.Add("show");
    protected override void OnHide() => Log.Add("hide");
    protected override void OnUpdateData() => Log.Add("update");

    public static void RaiseDataChanged() => OnDataChanged?.Invoke();
    public static void ClearDataChanged() => OnDataChanged = null;
}

/// <summary>
/// A fresh engine on a manual clock with a renderer (headless unless a window's is given) and the
/// input state attached, the canvas and library types known to templates, and every class-wide value
/// the library keeps (safe area and its callback, the popups' notification, the screen's override)
/// put back on dispose.
/// </summary>
public sealed class CanvasRig : IDisposable
{
    public const float Step = 0.0625f; // exact in binary, so elapsed times add up without rounding

    public readonly ManualClock Clock = new();
    public readonly List<string> Errors = new();
    public readonly IRenderBackend Renderer;

    public CanvasRig(IRenderBackend? renderer = null)
    {
        Renderer = renderer ?? new HeadlessRenderer(1280, 720);
        EngineLoop.Reset(Clock);
        EngineHost.Attach(Renderer);
        EngineLog.MessageLogged += OnLog;
        CanvasTemplateTypes.RegisterTypes();
        foreach (var type in new[] { typeof(PanelAnimation), typeof(PanelTransparency), typeof(CloseWithAlphaUI),
                     typeof(LayoutTool), typeof(ScreenSizeManager), typeof(RecordingPopup) })
            TemplateTypes.Register(type.Name, type);
        ResetLibraryState();
        Frame();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) Errors.Add(message);
    }

    public SceneObject Build(string json) => ObjectTemplate.Parse(json, "canvas test").Instantiate();

    public void Frame(double seconds = Step)
    {
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    private static void ResetLibraryState()
    {
        ScreenSizeManager.SafeArea = default;
        ScreenSizeManager.OnSafeAreaUpdated = null;
        RecordingPopup.ClearDataChanged();
        Screen.SafeAreaOverride = null;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        ResetLibraryState();
        EngineHost.Detach();
        Input.Reset();
        Graphics.Backend = new HeadlessRenderer();
        EngineLoop.Reset(new ManualClock());
    }
}
