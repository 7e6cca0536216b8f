/*
 * Turns OBJ text into a Mesh in one pass. Position, texture coordinate and normal lines fill three
 * separate lists; each face corner picks from them and becomes one mesh vertex, shared by later
 * corners with the same combination. Since faces are resolved as they are read, they can refer
 * only to entries on earlier lines. Lines with other keywords are skipped.
 */
using System.Globalization;
using System.Numerics;

namespace Kv.Engine;

/// <summary>Reads meshes from Wavefront OBJ text (positions, texture coordinates, normals,
/// polygon faces; materials and groups are ignored).</summary>
public static class ModelLoader
{
    public static Mesh LoadObj(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var reader = new StreamReader(path);
        var mesh = ReadObj(reader);
        mesh.Name = Path.GetFileNameWithoutExtension(path);
        return mesh;
    }

    /// <exception cref="InvalidDataException">A line cannot be read.</exception>
    public static Mesh ReadObj(TextReader reader)
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var vertexNormals = new List<Vector3>();
        var triangles = new List<int>();
        // Maps a (position, texture coordinate, normal) triple to its mesh vertex, with -1 for a
        // part left out.
        var corners = new Dictionary<(int, int, int), int>();
        int lineNumber = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNumber++;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "vt": texcoords.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": normals.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "f":
                        var face = new int[parts.Length - 1];
                        for (int i = 1; i < parts.Length; i++) face[i - 1] = Corner(parts[i]);
                        // Fans the polygon out from its first corner: four corners give (0, 1, 2)
                        // and (0, 2, 3), and fewer than three give nothing.
                        for (int i = 1; i + 1 < face.Length; i++) triangles.AddRange([face[0], face[i], face[i + 1]]);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new InvalidDataException($"Model line {lineNumber} cannot be read: \"{line}\".", e);
            }
        }
        var mesh = new Mesh();
        // Vertices come before the triangles, whose setter checks against them, and the triangles
        // before RecalculateNormals, which reads them.
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        // One normal line anywhere keeps the file's normals, and corners without one then have +y;
        // otherwise all are computed from the triangles.
        if (normals.Count > 0) mesh.Normals = vertexNormals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;

        int Corner(string text)
        {
            var ids = text.Split('/');
            int p = Index(ids[0], positions.Count);
            // The middle part may be empty: "3//2" gives position 2, no texture coordinate and
            // normal 1, counted from zero.
            int t = ids.Length > 1 && ids[1].Length > 0 ? Index(ids[1], texcoords.Count) : -1;
            int n = ids.Length > 2 && ids[2].Length > 0 ? Index(ids[2], normals.Count) : -1;
            if (corners.TryGetValue((p, t, n), out int existing)) return existing;
            int index = vertices.Count;
            vertices.Add(positions[p]);
            uv.Add(t >= 0 ? texcoords[t] : Vector2.Zero);
            vertexNormals.Add(n >= 0 ? normals[n] : Vector3.UnitY);
            corners[(p, t, n)] = index;
            return index;
        }
    }

    private static int Index(string text, int count)
    {
        int value = int.Parse(text, CultureInfo.InvariantCulture);
        // Indices count from 1, and negative ones back from the newest entry: of 8 entries, 1
        // gives 0 and -1 gives 7. Zero becomes -1 and is rejected below.
        int index = value < 0 ? count + value : value - 1;
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(text), $"index {value} of {count}");
        return index;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator whatever the system's language.
    /// </summary>
    private static float F(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
