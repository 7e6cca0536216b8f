using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Gives its object a drawn box (lit or unlit, coloured, textured) from template values.</summary>
public sealed class KvMeshPart : Behaviour
{
    public const string LitShader = "Lit/Textured";
    public const string UnlitShader = "Unlit/Texture";

    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public Texture2D? texture;
    public bool lit = true;
    /// <summary>Above 1: only the top face, as a grid of that many cells a side (projections are laid on
    /// per vertex, so a surface that receives one needs vertices across it).</summary>
    public int subdivisions;

    protected override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is not null) return;
        var renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = subdivisions > 1 ? TopGrid(size, subdivisions) : Mesh.CreateBox(size);
        if (subdivisions > 1 && texture is not null) texture.WrapMode = TextureWrapMode.Repeat;
        made = new Material(lit ? LitShader : UnlitShader) { MainTexture = texture, Color = color };
        renderer.SharedMaterial = made;
    }

    private Material? made;

    // Parts made and dropped again (the cock fight's effects) would otherwise leave their materials behind.
    protected override void OnDestroy()
    {
        if (made is not null) DestroyNow(made);
        made = null;
    }

    private static Mesh TopGrid(Vector3 size, int cells)
    {
        int side = cells + 1;
        var vertices = new Vector3[side * side];
        var uv = new Vector2[side * side];
        var normals = new Vector3[side * side];
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float u = (float)i / cells, v = (float)j / cells;
                vertices[j * side + i] = new Vector3((u - 0.5f) * size.X, size.Y / 2, (v - 0.5f) * size.Z);
                uv[j * side + i] = new Vector2(u * cells / 4f, v * cells / 4f);
                normals[j * side + i] = Vector3.UnitY;
            }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        return new Mesh { Name = "Grid", Vertices = vertices, Uv = uv, Normals = normals, Triangles = triangles };
    }
}
