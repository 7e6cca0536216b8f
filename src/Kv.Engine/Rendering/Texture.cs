namespace Kv.Engine;

/// <summary>Base of everything a material or a draw command can sample. A destroyed texture
/// counts as none; backends free their copy when it is destroyed.</summary>
public abstract class Texture : EngineObject, IRenderImage
{
    private string _name = string.Empty;

    protected Texture(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must not be negative.");
        Width = width;
        Height = height;
    }

    public override string Name { get => _name; set => _name = value ?? string.Empty; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Grows whenever the contents change; a backend re-uploads when it differs from its copy.</summary>
    public int Version { get; protected set; }

    /// <summary>Raised when a texture is destroyed so backends can free their copy.</summary>
    public static event Action<Texture>? Released;

    internal override void DestroyCore()
    {
        destroyed = true;
        OnRelease();
        Released?.Invoke(this);
    }

    protected virtual void OnRelease() { }

    public override string ToString() => IsAlive ? $"{GetType().Name} \"{Name}\" {Width}x{Height}" : "(destroyed)";
}
