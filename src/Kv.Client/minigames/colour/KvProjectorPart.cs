using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Gives its object the shadow camera and the projector that <see cref="KvShadowProjector"/> wires
/// together, from template values. The camera draws before the scene's cameras.</summary>
public sealed class KvProjectorPart : Behaviour
{
    public const string ProjectorShader = "Kv/Projector";

    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 30f;
    public float cameraDepth = -10f;

    protected override void OnCreate()
    {
        if (GetComponent<Camera>() is null) SceneObject.AddComponent<Camera>().Depth = cameraDepth;
        if (GetComponent<Projector>() is not null) return;
        var projector = SceneObject.AddComponent<Projector>();
        projector.Material = new Material(ProjectorShader) { Color = Color.White };
        projector.FieldOfView = fieldOfView;
        projector.AspectRatio = aspectRatio;
        projector.NearClipPlane = nearClipPlane;
        projector.FarClipPlane = farClipPlane;
    }
}
