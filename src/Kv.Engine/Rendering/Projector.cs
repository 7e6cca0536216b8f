namespace Kv.Engine;

/// <summary>Projects its material onto the scene along its object's forward axis (shadow blobs).
/// The unlit backends do not draw projections; the settings are kept for the cameras and code that
/// read them (a shadow camera copies aspect, planes and field of view from it).</summary>
public sealed class Projector : Behaviour
{
    public Material? Material { get; set; }
    public float AspectRatio { get; set; } = 1f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>Bit n set: objects on layer n receive no projection.</summary>
    public int IgnoreLayers { get; set; }
}
