namespace Kv.Engine;

/// <summary>What one frame would have drawn, as kept by the headless renderer.</summary>
public sealed class RecordedFrame
{
    public required int Index { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public List<RecordedScenePass> ScenePasses { get; } = new();
    public List<RecordedBlit> Blits { get; } = new();
    public List<DrawCommand2D> Commands { get; } = new();
    public Vertex2D[] Vertices { get; internal set; } = Array.Empty<Vertex2D>();
    public int[] Indices { get; internal set; } = Array.Empty<int>();

    /// <summary>The world-to-screen matrices that commands refer to by <see cref="DrawCommand2D.Space"/>.</summary>
    public System.Numerics.Matrix4x4[] Spaces { get; internal set; } = Array.Empty<System.Numerics.Matrix4x4>();

    /// <summary>The vertices of one triangle command, in index order.</summary>
    public IEnumerable<Vertex2D> VerticesOf(DrawCommand2D command)
    {
        for (int i = command.IndexStart; i < command.IndexStart + command.IndexCount; i++) yield return Vertices[Indices[i]];
    }

    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);
}

public sealed record RecordedScenePass(CameraView View, MeshDraw[] Draws);

/// <summary>A blit with the material's shader and properties as they were at that moment (a material
/// reused by several passes changes between them).</summary>
public sealed record RecordedBlit(Texture Source, RenderTarget? Destination, Material? Material, string? ShaderName, ShaderProperties? Properties);
