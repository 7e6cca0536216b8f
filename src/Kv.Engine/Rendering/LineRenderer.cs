/*
 * Draws a polyline as a flat coloured strip whose width and colour run from its start to its end.
 * Changes to positions, widths and colours only mark the strip dirty; CollectDraws rebuilds the
 * mesh at the next draw, then adds one draw per live shared material. The position array can be
 * longer than the line, so reads are bounded by the count. A material made in OnCreate belongs to
 * the line and is destroyed with it.
 */
using System.Numerics;

namespace Kv.Engine;

/// <summary>A polyline through positions, with a width that runs from the start width to the end width.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int positionCount;
    private Mesh? strip;
    /// <summary>
    /// Starts true so that the first build picks up values written straight into the template
    /// fields, which bypass the setters.
    /// </summary>
    private bool dirty = true;

    // Templates give a line its look through these fields; a shader name makes the line's material
    // (with the texture, if any) when the line is created without one.
    [TemplateField] private float startWidth = 1f;
    [TemplateField] private float endWidth = 1f;
    [TemplateField] private Color startColor = Color.White;
    [TemplateField] private Color endColor = Color.White;
    [TemplateField] private bool useWorldSpace = true;
#pragma warning disable CS0649 // written by templates only
    [TemplateField] private string? shader;
    [TemplateField] private Texture? texture;
#pragma warning restore CS0649

    public float StartWidth { get => startWidth; set { startWidth = value; dirty = true; } }
    public float EndWidth { get => endWidth; set { endWidth = value; dirty = true; } }
    public Color StartColor { get => startColor; set { startColor = value; dirty = true; } }
    public Color EndColor { get => endColor; set { endColor = value; dirty = true; } }
    /// <summary>
    /// Needs no rebuild: the vertices hold the positions as given, and only the world matrix chosen
    /// in CollectDraws differs.
    /// </summary>
    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }

    private Material? madeMaterial;

    protected internal override void OnCreate()
    {
        if (SharedMaterials.Length > 0 || Shader.Find(shader) is not { } named) return;
        madeMaterial = new Material(named) { Name = "line", MainTexture = texture };
        SharedMaterial = madeMaterial;
    }

    protected internal override void OnDestroy()
    {
        if (madeMaterial is not null) DestroyNow(madeMaterial);
        madeMaterial = null;
    }

    /// <summary>Growing keeps the old positions and fills new ones with zero; shrinking drops the tail.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative count");
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            // A shrink leaves old values in the array, so going from 5 to 2 and back to 5 must
            // clear slots 2 to 4.
            for (int i = positionCount; i < value; i++) positions[i] = default;
            positionCount = value;
            dirty = true;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
        dirty = true;
    }

    /// <summary>Writes the first positions from the list, as many as the count takes.</summary>
    public void SetPositions(IReadOnlyList<Vector3> source)
    {
        // PositionCount must be set first: a longer list is cut off, and a shorter one leaves the
        // remaining positions as they were.
        int n = Math.Min(source.Count, positionCount);
        for (int i = 0; i < n; i++) positions[i] = source[i];
        dirty = true;
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, positionCount);

    /// <summary>A strip in the XY plane, two vertices per position, offset across the line's direction.</summary>
    protected internal override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (positionCount < 2) return;
        if (dirty || strip is null) RebuildStrip();
        var world = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        foreach (var material in SharedMaterials)
            if (Alive(material)) output.Add(DrawOf(strip!, material, world));
    }

    private void RebuildStrip()
    {
        strip ??= new Mesh { Name = "line" };
        var vertices = new Vector3[positionCount * 2];
        var colors = new Color32[positionCount * 2];
        var triangles = new int[(positionCount - 1) * 6];
        for (int i = 0; i < positionCount; i++)
        {
            // The direction at a joint runs from the previous position to the next; clamping makes
            // the two ends use their single neighbour.
            var a = positions[Math.Max(i - 1, 0)];
            var b = positions[Math.Min(i + 1, positionCount - 1)];
            var along = new Vector2(b.X - a.X, b.Y - a.Y);
            // Neighbours that coincide in x and y have no direction, and normalising zero would
            // give NaN, so the x axis stands in.
            along = along.LengthSquared() > 0f ? Vector2.Normalize(along) : Vector2.UnitX;
            float t = i / (float)(positionCount - 1);
            // Widths 1 to 3 over three positions give halves of 0.5, 1 and 1.5. The step goes by
            // index, not by distance, and the division above relies on CollectDraws turning away
            // lines of fewer than two positions.
            float half = 0.5f * (StartWidth + (EndWidth - StartWidth) * t);
            var across = new Vector3(-along.Y * half, along.X * half, 0f);
            vertices[2 * i] = positions[i] - across;
            vertices[2 * i + 1] = positions[i] + across;
            var colour = Color.Lerp(StartColor, EndColor, t).ToColor32();
            colors[2 * i] = colour;
            colors[2 * i + 1] = colour;
        }
        for (int i = 0; i < positionCount - 1; i++)
        {
            int v = 2 * i, k = 6 * i;
            // Each segment joins its two vertex pairs with two triangles; the first gives (0, 2,
            // 1) and (1, 2, 3).
            triangles[k] = v; triangles[k + 1] = v + 2; triangles[k + 2] = v + 1;
            triangles[k + 3] = v + 1; triangles[k + 4] = v + 2; triangles[k + 5] = v + 3;
        }
        // The old indices go first so that they never point past a shorter vertex array. The new
        // ones go last because the setter checks them against the vertices, and because it raises
        // the version after the colours, whose setter does not.
        strip.Triangles = Array.Empty<int>();
        strip.Vertices = vertices;
        strip.Colors = colors;
        strip.Triangles = triangles;
        strip.RecalculateBounds();
        dirty = false;
    }
}
