namespace Kv.Engine;

/// <summary>
/// The renderer's entry point: the current backend, this frame's 2D draw list, blits and screen
/// read-back. The frame loop's render hook calls <see cref="RenderFrame"/>.
/// </summary>
public static class Graphics
{
    private static IRenderBackend _backend = new HeadlessRenderer();
    private static readonly List<MeshDraw> Draws = new(256);
    private static readonly List<Renderer> Visible = new(256);
    private static readonly List<Behaviour> PostProcessors = new(4);
    private static readonly Comparison<MeshDraw> ByQueue = static (a, b) => a.RenderQueue.CompareTo(b.RenderQueue);

    public static IRenderBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? throw new ArgumentNullException(nameof(value));
            Screen.SetSize(value.Width, value.Height);
        }
    }

    /// <summary>The 2D list being built for this frame; emptied after it is drawn.</summary>
    public static DrawList2D DrawList { get; } = new();

    public static int FrameCount { get; private set; }

    /// <summary>Runs after the 3D cameras and before the 2D list is drawn (the UI layer may fill the list here).</summary>
    public static event Action? BeforeDrawList;

    /// <summary>Draws the frame: every camera in depth order, then the 2D list.</summary>
    public static void RenderFrame()
    {
        var backend = _backend;
        Screen.SetSize(backend.Width, backend.Height);
        using (FrameProfiler.SubmitMarker.Auto()) backend.BeginFrame();
        var renderers = Renderer.All;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++) DrawCamera(backend, cameras[i]);
        BeforeDrawList?.Invoke();
        using (FrameProfiler.SubmitMarker.Auto())
        {
            backend.DrawList(DrawList);
            backend.EndFrame();
        }
        DrawList.Clear();
        FrameCount++;
    }

    /// <summary>Copies source into destination (the screen when null), through material when given.</summary>
    public static void Blit(Texture source, RenderTarget? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        using (FrameProfiler.SubmitMarker.Auto()) _backend.Blit(source, destination, material);
    }

    public static System.Numerics.Vector2 MeasureText(string text, float size) => _backend.MeasureText(text ?? string.Empty, size);

    /// <summary>The last drawn frame, top row first.</summary>
    public static Image ReadScreen() => _backend.ReadScreen();

    public static Image ReadTarget(RenderTarget target) => _backend.ReadTarget(target);

    /// <summary>Draws one camera now (a camera rendered by hand into its target, for captures).</summary>
    public static void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        DrawCamera(_backend, camera);
    }

    private static void DrawCamera(IRenderBackend backend, Camera camera)
    {
        Visible.Clear();
        foreach (var renderer in Renderer.All)
            if (renderer.IsActiveAndEnabled && camera.Draws(renderer.SceneObject.Layer)) Visible.Add(renderer);
        // Before-draw notices may add or change materials, so they run before collecting.
        foreach (var renderer in Visible)
        {
            renderer.IsVisible = true;
            renderer.SceneObject.SendBeforeDraw(camera);
        }
        Draws.Clear();
        foreach (var renderer in Visible)
            if (renderer.IsActiveAndEnabled) renderer.CollectDraws(camera, Draws);
        Draws.Sort(ByQueue);
        ProjectorPass.AddProjections(camera, Draws);

        CollectPostProcessors(camera);
        camera.RaisePreRender();
        try
        {
            DrawCameraView(backend, camera);
        }
        finally
        {
            camera.RaisePostRender();
        }
    }

    private static void DrawCameraView(IRenderBackend backend, Camera camera)
    {
        var view = camera.BuildView();
        if (PostProcessors.Count == 0)
        {
            using (FrameProfiler.SubmitMarker.Auto()) backend.DrawScene(view, Draws);
            return;
        }
        // The camera's image goes through its post-processors before it reaches its destination.
        int w = Math.Max(1, camera.PixelWidth), h = Math.Max(1, camera.PixelHeight);
        var source = RenderTarget.GetTemporary(w, h, 24);
        var destination = RenderTarget.GetTemporary(w, h);
        try
        {
            using (FrameProfiler.SubmitMarker.Auto()) backend.DrawScene(view with { Target = source, PixelRect = new Rect(0, 0, w, h) }, Draws);
            // A post-processor draws through Graphics.Blit, timed there.
            if (!camera.SceneObject.SendPostProcess(source, destination)) Blit(source, destination);
            Blit(destination, camera.TargetTexture);
        }
        finally
        {
            RenderTarget.ReleaseTemporary(source);
            RenderTarget.ReleaseTemporary(destination);
        }
    }

    private static void CollectPostProcessors(Camera camera)
    {
        PostProcessors.Clear();
        foreach (var component in camera.SceneObject.Components)
            if (component is Behaviour b && b.IsActiveAndEnabled && (b.Hooks & BehaviourHooks.PostProcess) != 0) PostProcessors.Add(b);
    }
}
