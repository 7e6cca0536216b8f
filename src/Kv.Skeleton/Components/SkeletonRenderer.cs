using System.Numerics;
using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>
/// Draws a skeleton through the engine's renderer: each frame the visible slots' attachments
/// become quads of one mesh per run of slots sharing a material, in the object's space (one
/// skeleton unit is <see cref="Scale"/> object units). The override table swaps a source atlas
/// material for another (clip or render-queue copies); <see cref="BeforeDraw"/> tells panels the
/// skeleton is about to be drawn so they can set queues and clip values.
/// </summary>
public class SkeletonRenderer : Renderer, IScreenSpaceRenderer
{
    private Vertex2D[] screen = Array.Empty<Vertex2D>();
    private int[] screenIndices = Array.Empty<int>();
    private readonly List<Mesh> meshes = new();
    private readonly List<Material> meshMaterials = new();
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int builtFrame = -1;
    private int meshCount;

    /// <summary>Skeleton units to object units.</summary>
    public float Scale = 1f;

    /// <summary>Depth added per slot so later slots draw in front.</summary>
    public float ZSpacing;

    /// <summary>Data set in a template (an asset); taken when the component starts without data.</summary>
    public SkeletonData? DataAsset;

    public SkeletonData? SkeletonData { get; private set; }

    public SkeletonInstance? Skeleton { get; private set; }

    /// <summary>Source atlas material to the material drawn in its place.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    /// <summary>Raised when a camera is about to draw the skeleton.</summary>
    public event Action<SkeletonRenderer>? BeforeDraw;

    public bool IsValid => Skeleton is not null;

    /// <summary>The skeleton's colour alpha.</summary>
    public float Alpha
    {
        get => Skeleton?.Alpha ?? 1f;
        set { if (Skeleton is not null) Skeleton.Alpha = value; }
    }

    /// <summary>Every material of every atlas of the skeleton's data.</summary>
    public IEnumerable<Material> AtlasMaterials
    {
        get
        {
            if (SkeletonData is null) yield break;
            foreach (var atlas in SkeletonData.Atlases)
                foreach (var m in atlas.Materials) yield return m;
        }
    }

    /// <summary>Gives the renderer its data and builds the skeleton.</summary>
    public void SetSkeletonData(SkeletonData? data)
    {
        SkeletonData = data;
        Skeleton = null;
        Initialize(overwrite: true);
    }

    /// <summary>Builds the skeleton from the data; without overwrite an existing skeleton stays.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (!overwrite && Skeleton is not null) return;
        if (SkeletonData is null)
        {
            Skeleton = null;
            SharedMaterials = Array.Empty<Material>();
            return;
        }
        Skeleton = new SkeletonInstance(SkeletonData);
        SharedMaterials = AtlasMaterials.ToArray();
        builtFrame = -1;
    }

    /// <summary>The mesh of each material run as last built (for tests and for UI drawing).</summary>
    public IReadOnlyList<Mesh> Meshes => meshes.GetRange(0, meshCount);

    public IReadOnlyList<Material> MeshMaterials => meshMaterials.GetRange(0, meshCount);

    protected override void OnBeforeDraw(Component camera)
    {
        // Drawn inside the UI: the 3D cameras' notice is not a draw of this skeleton.
        if (camera is Camera && ScreenSpaceRendering.TryGetProjection(SceneObject.Layer, out _)) return;
        var handler = BeforeDraw;
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    protected override void OnEnable()
    {
        if (Skeleton is null && DataAsset is not null) SetSkeletonData(DataAsset);
        ScreenSpaceRendering.Register(this);
    }

    protected override void OnDisable() => ScreenSpaceRendering.Unregister(this);

    /// <summary>Inside the UI: every material run goes into the 2D list at its material's render queue.</summary>
    public void DrawToScreen(DrawList2D list, in Matrix4x4 worldToScreen)
    {
        if (Skeleton is null) return;
        // The UI's render-queue and clip components hear of the draw as they do from a camera.
        SceneObject.SendBeforeDraw(this);
        if (builtFrame != FrameClock.FrameCount) BuildMeshes();
        var toScreen = Transform.LocalToWorld * worldToScreen;
        for (int i = 0; i < meshCount; i++)
        {
            var material = MaterialFor(meshMaterials[i]);
            var mesh = meshes[i];
            var vertices2D = ScreenSpaceRendering.ToScreen(mesh, mesh.Vertices.Length, toScreen, ref screen);
            var indices = ScreenSpaceRendering.CounterClockwise(mesh.Triangles, vertices2D, ref screenIndices);
            list.AddTriangles(vertices2D, indices, material.MainTexture, material.RenderQueue, material, BlendMode.Alpha, DrawBlock);
        }
    }

    private Material MaterialFor(Material source) =>
        CustomMaterialOverride.TryGetValue(source, out var replacement) && Alive(replacement) ? replacement : source;

    protected override void CollectDraws(Camera camera, List<MeshDraw> output)
    {
        if (Skeleton is null || ScreenSpaceRendering.TryGetProjection(SceneObject.Layer, out _)) return;
        if (builtFrame != FrameClock.FrameCount) BuildMeshes();
        var world = Transform.LocalToWorld;
        for (int i = 0; i < meshCount; i++)
        {
            output.Add(DrawOf(meshes[i], MaterialFor(meshMaterials[i]), world));
        }
    }

    /// <summary>Turns the current pose into meshes (done once per frame on the first draw).</summary>
    public void BuildMeshes()
    {
        builtFrame = FrameClock.FrameCount;
        meshCount = 0;
        var skeleton = Skeleton;
        if (skeleton is null) return;
        var slots = skeleton.Slots;
        int runStart = 0;
        Material? runMaterial = null;
        int quads = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var attachment = slots[i].Attachment;
            if (attachment is null) continue;
            var material = attachment.Region.Atlas.Material;
            if (runMaterial is not null && !ReferenceEquals(material, runMaterial))
            {
                EmitRun(runStart, i, runMaterial, quads);
                runStart = i;
                quads = 0;
            }
            runMaterial = material;
            quads++;
        }
        if (runMaterial is not null) EmitRun(runStart, slots.Count, runMaterial, quads);
    }

    private void EmitRun(int firstSlot, int endSlot, Material material, int quadCount)
    {
        var skeleton = Skeleton!;
        if (meshCount == meshes.Count)
        {
            meshes.Add(new Mesh { Name = "Skeleton" });
            meshMaterials.Add(material);
        }
        var mesh = meshes[meshCount];
        meshMaterials[meshCount] = material;
        meshCount++;

        int vertexCount = quadCount * 4;
        bool resized = mesh.Vertices.Length != vertexCount;
        var positions = resized ? new Vector3[vertexCount] : mesh.Vertices;
        var uv = resized ? new Vector2[vertexCount] : mesh.Uv;
        var tint = resized ? new Color32[vertexCount] : mesh.Colors;
        var skeletonColor = skeleton.Color;
        int v = 0;
        for (int s = firstSlot; s < endSlot; s++)
        {
            var slot = skeleton.Slots[s];
            var a = slot.Attachment;
            if (a is null) continue;
            var bone = slot.Bone;
            float r = a.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = a.Width * a.ScaleX * 0.5f, hh = a.Height * a.ScaleY * 0.5f;
            float z = -s * ZSpacing;
            // Corners bottom-left, bottom-right, top-right, top-left in the attachment's frame.
            for (int c = 0; c < 4; c++)
            {
                float lx = c == 0 || c == 3 ? -hw : hw;
                float ly = c < 2 ? -hh : hh;
                float ax = a.X + lx * cos - ly * sin;
                float ay = a.Y + lx * sin + ly * cos;
                var (wx, wy) = bone.LocalToWorld(ax, ay);
                positions[v + c] = new Vector3(wx * Scale, wy * Scale, z);
            }
            var region = a.Region;
            uv[v] = new Vector2(region.U0, region.V0);
            uv[v + 1] = new Vector2(region.U1, region.V0);
            uv[v + 2] = new Vector2(region.U1, region.V1);
            uv[v + 3] = new Vector2(region.U0, region.V1);
            var color = (skeletonColor * slot.Color * a.Color).ToColor32();
            tint[v] = tint[v + 1] = tint[v + 2] = tint[v + 3] = color;
            v += 4;
        }
        mesh.Vertices = positions;
        mesh.Uv = uv;
        mesh.Colors = tint;
        if (resized)
        {
            var triangles = new int[quadCount * 6];
            for (int q = 0; q < quadCount; q++)
            {
                int b = q * 4, t = q * 6;
                triangles[t] = b; triangles[t + 1] = b + 2; triangles[t + 2] = b + 1;
                triangles[t + 3] = b; triangles[t + 4] = b + 3; triangles[t + 5] = b + 2;
            }
            mesh.Triangles = triangles;
        }
    }
}
