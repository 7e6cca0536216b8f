namespace Kv.Engine;

/// <summary>Draws a mesh at its object's pose, once per material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Order among renderers of the same render queue (kept for the UI's sorting; the
    /// engine itself orders draws by render queue).</summary>
    public int SortingOrder;

    protected internal override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (!Alive(Mesh)) return;
        var world = Transform.LocalToWorld;
        foreach (var material in SharedMaterials)
            if (Alive(material)) output.Add(DrawOf(Mesh, material, world));
    }
}
