/*
 * Stores geometry as parallel arrays, one entry per vertex, plus an index list, and builds simple
 * shapes. Assigning Vertices or Triangles raises Version and recomputes the bounds; assigning the
 * other arrays does neither. Vertices must be set before Triangles, because indices are checked
 * against the vertices present at that moment. The builders follow that order and wind their
 * triangles so that the cross product used by RecalculateNormals points the same way as the
 * normals they store.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>Triangles with positions, texture coordinates, normals and optional vertex colours.</summary>
public sealed class Mesh : EngineObject
{
    private string _name = "Mesh";
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public override string Name { get => _name; set => _name = value ?? string.Empty; }

    public Vector3[] Vertices
    {
        get => _vertices;
        // The array is kept, not copied, so edits made inside it change neither Version nor Bounds
        // until it is assigned again.
        set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    /// <summary>
    /// These three are not checked against the vertex count and do not raise Version; assign them
    /// before Triangles, or assign Vertices or Triangles again, for the change to be noticed.
    /// </summary>
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("The triangle list must hold three indices per triangle.", nameof(value));
            // The whole list is checked before it is stored, so a bad index leaves the old
            // triangles in place. The unsigned cast catches negative indices too.
            foreach (int index in value)
                if ((uint)index >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"Vertex index {index} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            Changed();
        }
    }

    /// <summary>Grows with every change so backends know when to re-upload.</summary>
    public int Version { get; private set; }

    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = (Vector3.Zero, Vector3.Zero); return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = (min, max);
    }

    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product's length is twice the triangle's area, so larger triangles weigh
            // more in a shared vertex's normal.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // A vertex without triangles, or whose sum cancels out, gets +y, since normalising zero
        // would give NaN.
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
        Version++;
    }

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>A 1 x 1 square in the x-y plane, centred, facing -z.</summary>
    public static Mesh CreateQuad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // For the first triangle the cross product of (1, 1, 0) and (1, 0, 0) is (0, 0, -1),
        // matching the normals above.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    /// <summary>A box of the given size, centred, four vertices per face.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var normals = new List<Vector3>(24);
        var triangles = new List<int>(36);
        // Corners are not shared between faces because each face needs its own normals and texture
        // coordinates. Up cross right must equal the normal, or the winding turns inward. With
        // size (2, 4, 6) the -z face is centred at (0, 0, -3) and reaches 1 in x and 2 in y.
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            int start = vertices.Count;
            var centre = normal * h;
            var r = right * h;
            var u = up * h;
            vertices.AddRange([centre - r - u, centre + r - u, centre + r + u, centre - r + u]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            normals.AddRange([normal, normal, normal, normal]);
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh { Name = "Box" };
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float v = ring / (float)rings, phi = MathF.PI * v;
            // The last column repeats the first one's positions so that u can reach 1 at the seam;
            // the defaults give 17 x 25 = 425 vertices.
            for (int seg = 0; seg <= segments; seg++)
            {
                float u = seg / (float)segments, theta = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                normals.Add(n);
                vertices.Add(n * radius);
                uv.Add(new Vector2(u, 1 - v));
            }
        }
        var triangles = new List<int>();
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                // b is the vertex one ring below a: with 24 segments the first cell has a = 0 and
                // b = 25, giving (0, 1, 25) and (1, 26, 25).
                int a = ring * (segments + 1) + seg, b = a + segments + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        var mesh = new Mesh { Name = "Sphere" };
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    internal override void DestroyCore() => destroyed = true;
}
