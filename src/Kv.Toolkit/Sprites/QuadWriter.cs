using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Room for a known most of quads at the end of a fill's vertex, UV and colour lists, written in place:
/// the lists grow once per fill instead of once per vertex. <see cref="Commit"/> keeps the quads written
/// and gives back the room left over.
/// </summary>
internal ref struct QuadWriter
{
    private readonly List<Vector3> _verts;
    private readonly List<Vector2> _uvs;
    private readonly List<Color> _cols;
    private readonly int _vertStart, _uvStart, _colStart;
    private readonly Span<Vector3> _v;
    private readonly Span<Vector2> _u;
    private readonly Span<Color> _c;
    private int _at;

    public QuadWriter(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int maxQuads)
    {
        _verts = verts;
        _uvs = uvs;
        _cols = cols;
        _vertStart = verts.Count;
        _uvStart = uvs.Count;
        _colStart = cols.Count;
        int room = maxQuads * 4;
        CollectionsMarshal.SetCount(verts, _vertStart + room);
        CollectionsMarshal.SetCount(uvs, _uvStart + room);
        CollectionsMarshal.SetCount(cols, _colStart + room);
        _v = CollectionsMarshal.AsSpan(verts).Slice(_vertStart, room);
        _u = CollectionsMarshal.AsSpan(uvs).Slice(_uvStart, room);
        _c = CollectionsMarshal.AsSpan(cols).Slice(_colStart, room);
        _at = 0;
    }

    /// <summary>Corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void Add(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        int i = _at;
        _v[i] = new Vector3(x0, y0, 0); _v[i + 1] = new Vector3(x0, y1, 0); _v[i + 2] = new Vector3(x1, y1, 0); _v[i + 3] = new Vector3(x1, y0, 0);
        _u[i] = new Vector2(u0, v0); _u[i + 1] = new Vector2(u0, v1); _u[i + 2] = new Vector2(u1, v1); _u[i + 3] = new Vector2(u1, v0);
        _c[i] = c; _c[i + 1] = c; _c[i + 2] = c; _c[i + 3] = c;
        _at = i + 4;
    }

    public readonly void Commit()
    {
        CollectionsMarshal.SetCount(_verts, _vertStart + _at);
        CollectionsMarshal.SetCount(_uvs, _uvStart + _at);
        CollectionsMarshal.SetCount(_cols, _colStart + _at);
    }
}
