using System.Numerics;

namespace Kv.Engine;

/// <summary>What a backend needs to draw one camera: matrices for System.Numerics' right-handed
/// clip space, the pixel rectangle (origin bottom-left) and where to draw.</summary>
public readonly struct CameraView
{
    public Camera Camera { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Forward { get; init; }
    public Vector3 Up { get; init; }
    public float FieldOfView { get; init; }
    public bool Orthographic { get; init; }
    public float OrthographicSize { get; init; }
    public float Near { get; init; }
    public float Far { get; init; }
    public Rect PixelRect { get; init; }
    public CameraClear Clear { get; init; }
    public Color Background { get; init; }

    /// <summary>Null draws to the screen.</summary>
    public RenderTarget? Target { get; init; }
}
