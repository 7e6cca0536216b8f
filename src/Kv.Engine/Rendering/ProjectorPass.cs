using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Adds the projections of the active projectors to a camera's draws: every drawn mesh not on an
/// ignored layer is drawn once more with the projector's material, whose <see cref="ProjectionProperty"/>
/// matrix takes world positions to the projector's texture coordinates (0..1 inside its frustum).
/// Backends give such draws texture coordinates from that matrix.
/// </summary>
public static class ProjectorPass
{
    public const string ProjectionProperty = "ProjectorMatrix";

    private static readonly List<Projector> Live = new();
    private static readonly List<MeshDraw> Added = new();

    internal static void Register(Projector projector)
    {
        if (!Live.Contains(projector)) Live.Add(projector);
    }

    internal static void Unregister(Projector projector) => Live.Remove(projector);

    /// <summary>World to projector texture space: x and y in 0..1 across the frustum, z the depth 0..1.</summary>
    public static Matrix4x4 TextureMatrix(Projector projector)
    {
        var t = projector.Transform;
        var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(pose, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        float near = Math.Max(0.0001f, projector.NearClipPlane);
        float far = Math.Max(near + 0.0001f, projector.FarClipPlane);
        Matrix4x4 projection = projector.Orthographic
            ? Matrix4x4.CreateOrthographic(2 * projector.OrthographicSize * projector.AspectRatio, 2 * projector.OrthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(projector.FieldOfView, 0.01f, 179f) * MathF.PI / 180f, Math.Max(0.0001f, projector.AspectRatio), near, far);
        // Clip space -1..1 to texture space 0..1.
        var toTexture = Matrix4x4.CreateScale(0.5f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f);
        return view * projection * toTexture;
    }

    internal static void AddProjections(Camera camera, List<MeshDraw> draws)
    {
        Live.RemoveAll(static p => !p.IsAlive);
        if (Live.Count == 0) return;
        Added.Clear();
        foreach (var projector in Live)
        {
            if (!projector.IsActiveAndEnabled || !Alive(projector.Material)) continue;
            var block = projector.Block;
            block.SetMatrix(ProjectionProperty, TextureMatrix(projector));
            foreach (var draw in draws)
            {
                if (draw.Renderer is not { } renderer || (projector.IgnoreLayers & (1 << (renderer.SceneObject.Layer & 31))) != 0) continue;
                Added.Add(new MeshDraw { Mesh = draw.Mesh, Material = projector.Material!, World = draw.World, Block = block, Renderer = renderer });
            }
        }
        draws.AddRange(Added);
    }

    private static bool Alive(EngineObject? value) => EngineObject.Alive(value);
}
