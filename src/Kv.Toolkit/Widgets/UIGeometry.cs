using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A widget's filled geometry: vertices in the widget's own space, UVs, colours, and the
/// vertices moved into its panel's space (what the draw call receives).
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();

    /// <summary>Vertices relative to the panel.</summary>
    private readonly List<Vector3> mRtpVerts = new();

    public bool hasVertices => verts.Count > 0;

    /// <summary>The panel-space vertices are up to date with the last transform.</summary>
    public bool hasTransformed => mRtpVerts.Count != 0 && mRtpVerts.Count == verts.Count;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        mRtpVerts.Clear();
    }

    /// <summary>Moves the vertices by the widget-to-panel matrix.</summary>
    public void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        CollectionsMarshal.SetCount(mRtpVerts, verts.Count);
        var from = CollectionsMarshal.AsSpan(verts);
        var to = CollectionsMarshal.AsSpan(mRtpVerts);
        for (int i = 0; i < from.Length; i++) to[i] = Vector3.Transform(from[i], widgetToPanel);
    }

    /// <summary>Appends the panel-space geometry to a draw call's buffers.</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        if (mRtpVerts.Count == 0) return;
        // As spans: a straight copy, without the look for a collection behind the enumerable.
        v.AddRange(CollectionsMarshal.AsSpan(mRtpVerts));
        u.AddRange(CollectionsMarshal.AsSpan(uvs));
        c.AddRange(CollectionsMarshal.AsSpan(cols));
    }
}
