using System.Numerics;
using System.Runtime.InteropServices;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Bench.Toolkit;

/// <summary>
/// The cheapest hand-written fill of a built screen: every widget's quads, from sizes, UVs and colours read
/// once beforehand, moved into panel space and written straight into the vertex, UV and colour buffers of the
/// draw call the toolkit put the widget in, in the toolkit's order. It knows the screen's two sprite types
/// only (simple, and sliced with its centre) and does no visibility, batching or change tracking.
/// </summary>
internal sealed class HandFill
{
    private readonly record struct Item(Matrix4x4 ToPanel, Vector4 Dims, Vector4 Border, Vector4 InnerUv, Color Color, bool Sliced);

    private readonly List<(UIDrawCall DrawCall, Item[] Items)> _calls = [];

    public HandFill(IEnumerable<UIPanel> panels)
    {
        foreach (var panel in panels)
        {
            foreach (var dc in panel.drawCalls)
            {
                var items = new List<Item>();
                foreach (var w in panel.widgets)
                {
                    if (w.drawCall != dc) continue;
                    var t = (UITexture)w;
                    var tex = t.mainTexture!;
                    var b = t.border;
                    var inner = new Vector4(b.X / tex.Width, b.Y / tex.Height, 1 - b.Z / tex.Width, 1 - b.W / tex.Height);
                    var color = t.color;
                    color.A = t.finalAlpha;
                    items.Add(new Item(t.Transform.LocalToWorld * panel.worldToLocal, t.drawingDimensions, b, inner, color,
                        t.type == UIBasicSprite.Type.Sliced && b != Vector4.Zero));
                }
                _calls.Add((dc, items.ToArray()));
            }
        }
    }

    /// <summary>Refills every draw call's buffers.</summary>
    public void Run()
    {
        Span<float> px = stackalloc float[4], py = stackalloc float[4], tu = stackalloc float[4], tv = stackalloc float[4];
        foreach (var (dc, items) in _calls)
        {
            int quads = 0;
            foreach (ref readonly var it in items.AsSpan()) quads += it.Sliced ? 9 : 1;
            CollectionsMarshal.SetCount(dc.verts, quads * 4);
            CollectionsMarshal.SetCount(dc.uvs, quads * 4);
            CollectionsMarshal.SetCount(dc.cols, quads * 4);
            var v = CollectionsMarshal.AsSpan(dc.verts);
            var u = CollectionsMarshal.AsSpan(dc.uvs);
            var c = CollectionsMarshal.AsSpan(dc.cols);
            int at = 0;
            foreach (ref readonly var it in items.AsSpan())
            {
                var d = it.Dims;
                if (!it.Sliced)
                {
                    Quad(v, u, c, at, it.ToPanel, d.X, d.Y, d.Z, d.W, 0, 0, 1, 1, it.Color);
                    at += 4;
                    continue;
                }
                px[0] = d.X; px[1] = d.X + it.Border.X; px[2] = d.Z - it.Border.Z; px[3] = d.Z;
                py[0] = d.Y; py[1] = d.Y + it.Border.Y; py[2] = d.W - it.Border.W; py[3] = d.W;
                tu[0] = 0; tu[1] = it.InnerUv.X; tu[2] = it.InnerUv.Z; tu[3] = 1;
                tv[0] = 0; tv[1] = it.InnerUv.Y; tv[2] = it.InnerUv.W; tv[3] = 1;
                for (int x = 0; x < 3; x++)
                {
                    for (int y = 0; y < 3; y++)
                    {
                        Quad(v, u, c, at, it.ToPanel, px[x], py[y], px[x + 1], py[y + 1], tu[x], tv[y], tu[x + 1], tv[y + 1], it.Color);
                        at += 4;
                    }
                }
            }
        }
    }

    private static void Quad(Span<Vector3> v, Span<Vector2> u, Span<Color> c, int at, in Matrix4x4 m,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        v[at] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        v[at + 1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        v[at + 2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        v[at + 3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
        u[at] = new Vector2(u0, v0);
        u[at + 1] = new Vector2(u0, v1);
        u[at + 2] = new Vector2(u1, v1);
        u[at + 3] = new Vector2(u1, v0);
        c[at] = c[at + 1] = c[at + 2] = c[at + 3] = color;
    }

    /// <summary>The draw calls' buffers as they are now, to hold the toolkit's output against the hand fill's.</summary>
    public List<(Vector3[] Verts, Vector2[] Uvs, Color[] Cols)> Snapshot() =>
        _calls.Select(call => (call.DrawCall.verts.ToArray(), call.DrawCall.uvs.ToArray(), call.DrawCall.cols.ToArray())).ToList();

    /// <summary>Null when the two snapshots hold the same vertices, UVs and colours; else where they first differ.</summary>
    public static string? Difference(List<(Vector3[] Verts, Vector2[] Uvs, Color[] Cols)> a, List<(Vector3[] Verts, Vector2[] Uvs, Color[] Cols)> b)
    {
        const float e = 1e-3f;
        for (int d = 0; d < a.Count; d++)
        {
            if (a[d].Verts.Length != b[d].Verts.Length)
                return $"draw call {d}: {a[d].Verts.Length} against {b[d].Verts.Length} vertices";
            for (int i = 0; i < a[d].Verts.Length; i++)
            {
                if (Vector3.Distance(a[d].Verts[i], b[d].Verts[i]) > e || Vector2.Distance(a[d].Uvs[i], b[d].Uvs[i]) > e
                    || Vector4.Distance((Vector4)a[d].Cols[i], (Vector4)b[d].Cols[i]) > e)
                    return $"draw call {d}, vertex {i}: {a[d].Verts[i]} {a[d].Uvs[i]} {a[d].Cols[i]} against {b[d].Verts[i]} {b[d].Uvs[i]} {b[d].Cols[i]}";
            }
        }
        return null;
    }
}
