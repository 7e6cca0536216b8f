using System.Numerics;

namespace Kv.Engine;

/// <summary>Draws a mesh at its object's pose, once per material. A mesh that a UI component takes
/// (<see cref="DrawsInUi"/>) draws in the 2D list at its materials' queues when a UI camera draws its
/// layer, so it sorts between the UI's draw calls; any other stays in the 3D cameras' pass.</summary>
public sealed class MeshRenderer : Renderer, IScreenSpaceRenderer
{
    private Vertex2D[] screen = new Vertex2D[16];
    private int[] screenIndices = new int[24];

    public Mesh? Mesh { get; set; }

    /// <summary>Order among renderers of the same render queue (kept for the UI's sorting; the
    /// engine itself orders draws by render queue).</summary>
    public int SortingOrder;

    /// <summary>Set by the UI components that order or clip this mesh among widgets.</summary>
    public bool DrawsInUi { get; set; }

    private bool InUi => DrawsInUi && ScreenSpaceRendering.TryGetProjection(SceneObject.Layer, out _);

    protected internal override void OnEnable() => ScreenSpaceRendering.Register(this);

    protected internal override void OnDisable() => ScreenSpaceRendering.Unregister(this);

    public void DrawToScreen(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        if (!Alive(Mesh) || !DrawsInUi) return;
        SceneObject.SendBeforeDraw(this);
        var vertices2D = ScreenSpaceRendering.ToScreen(Mesh, Mesh.Vertices.Length, Transform.LocalToWorld * worldToScreen, ref screen);
        var indices = ScreenSpaceRendering.CounterClockwise(Mesh.Triangles, vertices2D, ref screenIndices);
        foreach (var material in SharedMaterials)
            if (Alive(material)) list.AddTriangles(vertices2D, indices, material.MainTexture, material.RenderQueue, material, BlendMode.Alpha, DrawBlock);
    }

    protected internal override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (!Alive(Mesh) || InUi) return;
        var world = Transform.LocalToWorld;
        foreach (var material in SharedMaterials)
            if (Alive(material)) output.Add(DrawOf(Mesh, material, world));
    }
}
