using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The quad of the skeleton and effect widgets: all in the plane y = 0, so it has no area in
/// the UI plane but still gives the widget vertices (and so a draw call).</summary>
internal static class ZeroAreaQuad
{
    public static void Write(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        verts.Add(new Vector3(1, 0, 1)); uvs.Add(new Vector2(1, 1));
        verts.Add(new Vector3(1, 0, -1)); uvs.Add(new Vector2(1, 0));
        verts.Add(new Vector3(-1, 0, 1)); uvs.Add(new Vector2(0, 1));
        verts.Add(new Vector3(-1, 0, -1)); uvs.Add(new Vector2(0, 0));
        for (int i = 0; i < 4; i++) cols.Add(Color.White);
    }
}
