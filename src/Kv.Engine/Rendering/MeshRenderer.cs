using System.Numerics;

namespace Kv.Engine;

/// <summary>Draws a mesh at its object's pose, once per material; inside the UI it draws in the
/// 2D list at its materials' queues, so it sorts between the UI's draw calls.</summary>
public sealed class MeshRenderer : Renderer, IScreenSpaceRenderer
{
    private Vertex2D[] screen = new Vertex2D[16];
    private int[] screenIndices = new int[24];

    public Mesh? Mesh { get; set; }

    protected internal override void OnEnable() => ScreenSpaceRendering.Register(this);

    protected internal override void OnDisable() => ScreenSpaceRendering.Unregister(this);

    public void DrawToScreen(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        if (!Alive(Mesh)) return;
        SceneObject.SendBeforeDraw(this);
        var vertices2D = ScreenSpaceRendering.ToScreen(Mesh, Mesh.Vertices.Length, Transform.LocalToWorld * worldToScreen, ref screen);
        var indices = ScreenSpaceRendering.CounterClockwise(Mesh.Triangles, vertices2D, ref screenIndices);
        foreach (var material in SharedMaterials)
            if (Alive(material)) list.AddTriangles(vertices2D, indices, material.MainTexture, material.RenderQueue, material, BlendMode.Alpha, DrawBlock);
    }

    protected internal override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (!Alive(Mesh) || ScreenSpaceRendering.TryGetProjection(SceneObject.Layer, out _)) return;
        var world = Transform.LocalToWorld;
        foreach (var material in SharedMaterials)
            if (Alive(material)) output.Add(DrawOf(Mesh, material, world));
    }
}
