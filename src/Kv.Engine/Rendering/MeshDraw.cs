using System.Numerics;

namespace Kv.Engine;

/// <summary>One mesh to draw in a 3D pass.</summary>
public readonly struct MeshDraw
{
    public Mesh Mesh { get; init; }
    public Material Material { get; init; }
    public Matrix4x4 World { get; init; }
    public MaterialPropertyBlock? Block { get; init; }
    public Renderer? Renderer { get; init; }
    public int RenderQueue => Material.RenderQueue;

    /// <summary>The texture to sample: the block's main texture over the material's.</summary>
    public Texture? MainTexture => Block?.GetTexture(Material.MainTextureProperty) ?? Material.MainTexture;

    public Color Tint => Block is not null && Block.Properties.TryGetVector(Material.ColorProperty, out var v) ? (Color)v : Material.Color;
}
