using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Draws the particle system on its object as camera-facing quads through the engine's
/// renderer, with the renderer's materials (the first one; its render queue orders it). The mesh
/// keeps one quad per possible particle; unused quads are collapsed to nothing.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer, IScreenSpaceRenderer
{
    private Vertex2D[] screen = Array.Empty<Vertex2D>();
    private int[] screenIndices = Array.Empty<int>();
    private readonly Mesh mesh = new() { Name = "Particles" };
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int builtFrame = -1;
    private Camera? builtFor;

    /// <summary>Order among renderers of the same render queue (kept for the UI's sorting; the
    /// engine itself orders draws by render queue).</summary>
    public int SortingOrder;

    /// <summary>Quads drawn in the last built mesh.</summary>
    public int LiveQuadCount { get; private set; }

    public Mesh Mesh => mesh;

    protected internal override void OnEnable() => ScreenSpaceRendering.Register(this);

    protected internal override void OnDisable() => ScreenSpaceRendering.Unregister(this);

    /// <summary>Inside the UI: the live quads go into the 2D list at the material's render queue.</summary>
    public void DrawToScreen(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        var system = GetComponent<ParticleSystem>();
        var material = SharedMaterial;
        if (system is null || !Alive(material)) return;
        SceneObject.SendBeforeDraw(this);
        Build(system, null);
        if (LiveQuadCount == 0) return;
        var vertices2D = ScreenSpaceRendering.ToScreen(mesh, LiveQuadCount * 4, worldToScreen, ref screen);
        var indices = ScreenSpaceRendering.CounterClockwise(mesh.Triangles.AsSpan(0, LiveQuadCount * 6), vertices2D, ref screenIndices);
        list.AddTriangles(vertices2D, indices, material.MainTexture, material.RenderQueue, material, BlendMode.Alpha, DrawBlock);
    }

    protected internal override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (ScreenSpaceRendering.TryGetProjection(SceneObject.Layer, out _)) return;
        var system = GetComponent<ParticleSystem>();
        var material = SharedMaterial;
        if (system is null || !Alive(material)) return;
        if (builtFrame != FrameClock.FrameCount || !ReferenceEquals(builtFor, camera)) Build(system, camera);
        if (LiveQuadCount == 0) return;
        output.Add(DrawOf(mesh, material, Matrix4x4.Identity));
    }

    /// <summary>Lays the live particles out as world-space quads facing the camera.</summary>
    public void Build(ParticleSystem system, Camera? camera)
    {
        builtFrame = FrameClock.FrameCount;
        builtFor = camera;
        int capacity = system.MaxParticles;
        if (vertices.Length != capacity * 4) Allocate(capacity);
        var live = system.LiveParticles;
        int n = Math.Min(live.Length, capacity);
        var toWorld = system.SimulationToWorldMatrix;
        bool identity = toWorld.IsIdentity;
        var right = camera is not null ? camera.Transform.Right : Vector3.UnitX;
        var up = camera is not null ? camera.Transform.Up : Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref live[i];
            var centre = identity ? p.Position : Vector3.Transform(p.Position, toWorld);
            float half = system.CurrentSize(p) * 0.5f;
            float r = p.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            var ax = (right * cos + up * sin) * half;
            var ay = (up * cos - right * sin) * half;
            int v = i * 4;
            vertices[v] = centre - ax - ay;
            vertices[v + 1] = centre + ax - ay;
            vertices[v + 2] = centre + ax + ay;
            vertices[v + 3] = centre - ax + ay;
            var c = system.CurrentColor(p).ToColor32();
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        for (int i = n * 4; i < LiveQuadCount * 4 && i < vertices.Length; i++) vertices[i] = Vector3.Zero;
        LiveQuadCount = n;
        mesh.Vertices = vertices;
        mesh.Colors = colors;
    }

    private void Allocate(int capacity)
    {
        vertices = new Vector3[capacity * 4];
        uvs = new Vector2[capacity * 4];
        colors = new Color32[capacity * 4];
        var triangles = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, t = q * 6;
            uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(1, 1); uvs[v + 3] = new Vector2(0, 1);
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v; triangles[t + 4] = v + 3; triangles[t + 5] = v + 2;
        }
        mesh.Vertices = vertices;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        LiveQuadCount = 0;
    }
}
