namespace Kv.Engine;

/// <summary>Projects its material onto the scene along its object's forward axis (shadow blobs): every
/// mesh a camera draws, except those on <see cref="IgnoreLayers"/>, is drawn again with the material,
/// its texture laid on from the projector's frustum (see <see cref="ProjectorPass"/>).</summary>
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

    /// <summary>The per-draw values of the projection (its matrix).</summary>
    internal MaterialPropertyBlock Block { get; } = new();

    protected internal override void OnEnable() => ProjectorPass.Register(this);

    protected internal override void OnDisable() => ProjectorPass.Unregister(this);

    protected internal override void OnDestroy() => ProjectorPass.Unregister(this);
}
