using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// A camera component: looks along its object's forward (+z) axis. Viewport and screen points
/// have their origin at the bottom-left; viewport z is the distance along the forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Registered = new();
    private static readonly List<Camera> SortBuffer = new();

    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Normalised (0..1) part of the screen or target drawn into.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>When set the camera draws into this target instead of the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Raised for each camera just before it draws and just after.</summary>
    public static event CameraCallback? PreRender;
    public static event CameraCallback? PostRender;

    /// <summary>A shader to draw everything with (by a tag of the scene's materials); the backend
    /// keeps one unlit program, so this is carried for callers that read it back.</summary>
    public Shader? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = string.Empty;

    public void SetReplacementShader(Shader? shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader() => SetReplacementShader(null, string.Empty);

    internal void RaisePreRender() => PreRender?.Invoke(this);
    internal void RaisePostRender() => PostRender?.Invoke(this);

    /// <summary>The main camera is the one marked so, else the first enabled camera by depth.</summary>
    public bool IsMain { get; set; }

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    private float _aspect = -1;

    public void ResetAspect() => _aspect = -1;

    /// <summary>The drawn rectangle in pixels of the target (or the screen).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture is { } t ? t.Width : Screen.Width;
            float h = TargetTexture is { } t2 ? t2.Height : Screen.Height;
            var v = Viewport;
            float x0 = Math.Clamp(v.XMin, 0, 1) * w, y0 = Math.Clamp(v.YMin, 0, 1) * h;
            float x1 = Math.Clamp(v.XMax, 0, 1) * w, y1 = Math.Clamp(v.YMax, 0, 1) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Enabled, active cameras in depth order (ties in creation order).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            SortBuffer.Clear();
            Registered.RemoveAll(static c => !c.IsAlive);
            foreach (var camera in Registered)
                if (camera.IsActiveAndEnabled) SortBuffer.Add(camera);
            SortBuffer.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
            return SortBuffer;
        }
    }

    public static Camera? Main
    {
        get
        {
            var cameras = AllCameras;
            foreach (var camera in cameras) if (camera.IsMain) return camera;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>World to camera space for System.Numerics clip space (right-handed, looking down -z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = Math.Max(Orthographic ? NearClipPlane : 0.0001f, NearClipPlane);
            float far = Math.Max(near + 0.0001f, FarClipPlane);
            if (Orthographic)
                return Matrix4x4.CreateOrthographicOffCenter(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, near, far);
            float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Math.Max(0.0001f, Aspect), near, far);
        }
    }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (hx, hy) = HalfExtents(p.Z);
        return new Vector3((p.X / hx + 1) / 2, (p.Y / hy + 1) / 2, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtents(viewport.Z);
        var local = new Vector3((viewport.X * 2 - 1) * hx, (viewport.Y * 2 - 1) * hy, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a screen point: origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1));
        return (near, Vector3.Normalize(far - near));
    }

    internal CameraView BuildView() => new()
    {
        Camera = this,
        View = ViewMatrix,
        Projection = ProjectionMatrix,
        Position = Transform.Position,
        Forward = Transform.Forward,
        Up = Transform.Up,
        FieldOfView = FieldOfView,
        Orthographic = Orthographic,
        OrthographicSize = OrthographicSize,
        Near = NearClipPlane,
        Far = FarClipPlane,
        PixelRect = PixelRect,
        Clear = Clear,
        Background = BackgroundColor,
        Target = TargetTexture,
    };

    private (float X, float Y) HalfExtents(float distance)
    {
        if (Orthographic) return (OrthographicSize * Aspect, OrthographicSize);
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        float d = MathF.Abs(distance) < 1e-6f ? 1e-6f : distance;
        return (tan * Aspect * d, tan * d);
    }

    protected internal override void OnCreate() => Registered.Add(this);

    protected internal override void OnDestroy() => Registered.Remove(this);
}
