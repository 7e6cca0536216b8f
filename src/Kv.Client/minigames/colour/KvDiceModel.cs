using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The drawn model of a colour die: a lit box whose faces carry the colours of the model's layout
/// (at identity: colour 3 on +y, 1 on +z, 5 on +x, 2 on -y, 0 on -z, 4 on -x) over the face texture.</summary>
public sealed class KvDiceModel : Behaviour
{
    private static readonly (Vector3 Normal, int Colour)[] Layout =
        [(Vector3.UnitY, 3), (Vector3.UnitZ, 1), (Vector3.UnitX, 5), (-Vector3.UnitY, 2), (-Vector3.UnitZ, 0), (-Vector3.UnitX, 4)];

    public float size = 1f;
    public Texture2D? faceTexture;

    protected override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is not null) return;
        var mesh = Mesh.CreateBox(new Vector3(size));
        var normals = mesh.Normals;
        var colours = new Color32[normals.Length];
        for (int i = 0; i < normals.Length; i++)
            colours[i] = ColorList.Paints[ColourOn(normals[i])].ToColor32();
        mesh.Colors = colours;
        var renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(KvMeshPart.LitShader) { MainTexture = faceTexture, Color = Color.White };
    }

    /// <summary>The colour the model shows along a model-local direction.</summary>
    public static int ColourOn(Vector3 local)
    {
        var best = Layout[0];
        foreach (var entry in Layout)
            if (Vector3.Dot(entry.Normal, local) > Vector3.Dot(best.Normal, local)) best = entry;
        return best.Colour;
    }
}
