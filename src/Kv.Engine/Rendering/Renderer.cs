using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Base of components that put something into a camera's 3D pass. Shared materials are the
/// assigned ones; <see cref="Materials"/> gives this renderer's own copies, made on first access.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Registered = new();
    private Material[] _shared = Array.Empty<Material>();
    private Material[]? _own;
    private MaterialPropertyBlock? _block;

    /// <summary>Registered at construction so a subclass's own hooks need not call the base's.</summary>
    protected Renderer() => Registered.Add(this);

    /// <summary>Live renderers; destroyed ones are dropped here (also those of a reset world).</summary>
    internal static IReadOnlyList<Renderer> All
    {
        get
        {
            Registered.RemoveAll(static r => !r.IsAlive);
            return Registered;
        }
    }

    public Material[] SharedMaterials
    {
        get => _own ?? _shared;
        set
        {
            _shared = value ?? Array.Empty<Material>();
            _own = null;
        }
    }

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : [value];
    }

    /// <summary>This renderer's own material copies (made from the shared ones on first access).</summary>
    public Material[] Materials
    {
        get
        {
            if (_own is null)
            {
                _own = new Material[_shared.Length];
                for (int i = 0; i < _shared.Length; i++)
                    _own[i] = new Material(_shared[i]) { Name = _shared[i].Name + " (Instance)" };
            }
            return _own;
        }
        set => _own = value ?? Array.Empty<Material>();
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? Array.Empty<Material>() : [value];
    }

    /// <summary>True when a camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the block's values onto this renderer (none clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills block with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null) block.Clear();
        else block.CopyFrom(_block);
    }

    internal MaterialPropertyBlock? Block => _block;

    /// <summary>The overrides a draw of this renderer carries (none when empty).</summary>
    protected MaterialPropertyBlock? DrawBlock => _block;

    /// <summary>Adds what this renderer draws for the camera.</summary>
    protected internal abstract void CollectDraws(Camera camera, List<MeshDraw> output);

    protected MeshDraw DrawOf(Mesh mesh, Material material, Matrix4x4 world) =>
        new() { Mesh = mesh, Material = material, World = world, Block = _block, Renderer = this };

}
